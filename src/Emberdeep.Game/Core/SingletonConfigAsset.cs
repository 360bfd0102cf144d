using System.Text.Json.Serialization.Metadata;
using Emberdeep.Engine;
using Emberdeep.Engine.Assets;

namespace Emberdeep.Game.Core;

/// <summary>Where a configuration asset's data lives and how it is read.</summary>
public interface IConfigAsset<TSelf>
    where TSelf : class
{
    /// <summary>Path of the asset's JSON file under Content/Data.</summary>
    static abstract string AssetPath { get; }

    static abstract JsonTypeInfo<TSelf> JsonTypeInfo { get; }
}

/// <summary>
/// Base of the read-only configuration assets. <see cref="Instance"/> loads the asset of type T from the
/// runtime's asset catalogue on first use and keeps it for the life of the runtime. A missing or malformed
/// asset throws a <see cref="ContentException"/> naming its file, so a broken install stops at the first
/// access instead of failing later on a null.
/// </summary>
public abstract class SingletonConfigAsset<T>
    where T : SingletonConfigAsset<T>, IConfigAsset<T>
{
    public static T Instance
    {
        get
        {
            var table = Runtime.Current.Service<ConfigAssetTable>().Assets;
            if (table.TryGetValue(typeof(T), out var loaded))
            {
                return (T)loaded;
            }

            T asset;
            try
            {
                asset = Runtime.Current.Service<AssetCatalogue>().Parse(T.AssetPath, T.JsonTypeInfo);
            }
            catch (ContentException e)
            {
                // Whichever manager reads a broken asset first, start-up stops with this one line; every
                // later reader gets the same error without a second report.
                if (Startup.Error is null)
                {
                    Startup.Error = "Start-up stopped: a configuration asset failed to load: " + e.Message;
                    Runtime.Current.Log.Error(Startup.Error);
                }

                throw;
            }

            asset.OnCreated();
            table[typeof(T)] = asset;
            return asset;
        }
    }

    /// <summary>Whether the current runtime has loaded the asset.</summary>
    public static bool IsLoaded => Runtime.Current.Service<ConfigAssetTable>().Assets.ContainsKey(typeof(T));

    /// <summary>Runs last when the asset has been created; empty here.</summary>
    public virtual void Initialize()
    {
    }

    /// <summary>The asset's creation hook: builds its lookup tables, then calls <see cref="Initialize"/>.</summary>
    protected virtual void OnCreated() => Initialize();
}

/// <summary>The configuration assets one runtime has loaded.</summary>
internal sealed class ConfigAssetTable
{
    public Dictionary<Type, object> Assets { get; } = new();
}
