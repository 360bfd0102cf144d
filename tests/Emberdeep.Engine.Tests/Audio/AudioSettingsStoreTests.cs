/*
 * Checks that AudioSettings writes its three volumes to a key-value store and reads them back,
 * handling each unusable value on its own.
 */
using Emberdeep.Engine.Audio;
using Emberdeep.Engine.Storage;

namespace Emberdeep.Engine.Tests.Audio;

public class AudioSettingsStoreTests
{
    [Fact]
    public void Volumes_survive_the_store_and_broken_values_keep_defaults()
    {
        var store = KeyValueStore.InMemory();
        var saved = new AudioSettings { MasterVolume = 0.3f, MusicVolume = 0.1f, EffectsVolume = 0.9f };
        saved.Store(store);
        var loaded = new AudioSettings();
        loaded.Load(store);
        Assert.Equal((0.3f, 0.1f, 0.9f), (loaded.MasterVolume, loaded.MusicVolume, loaded.EffectsVolume));

        // NaN and text leave the defaults of 1 and 0.6 in place, while the out-of-range 7 ends at
        // 1.
        store.SetFloat(AudioSettings.MasterKey, float.NaN);
        store.SetString(AudioSettings.MusicKey, "loud");
        store.SetFloat(AudioSettings.EffectsKey, 7f);
        var fallback = new AudioSettings();
        fallback.Load(store);
        Assert.Equal((1f, 0.6f, 1f), (fallback.MasterVolume, fallback.MusicVolume, fallback.EffectsVolume));
    }
}
