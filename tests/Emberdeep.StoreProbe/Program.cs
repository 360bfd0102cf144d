using System.Globalization;
using Emberdeep.Engine.Diagnostics;
using Emberdeep.Engine.Storage;

// Saves generation after generation of the same keys so a test can kill the process at any point of a save.
// Usage: Emberdeep.StoreProbe <store path> <key count> <padding length> <last generation>
// Every generation K sets "int-i" = K, "float-i" = K + 0.5 and "text-i" = "gen-K" followed by the padding, then
// saves. Prints "saving gen K" just before the K-th save and "saved gen K" after it; exits after the last generation.
if (args.Length != 4
    || !int.TryParse(args[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int keyCount)
    || !int.TryParse(args[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out int paddingLength)
    || !int.TryParse(args[3], NumberStyles.Integer, CultureInfo.InvariantCulture, out int lastGeneration))
{
    Console.Error.WriteLine("usage: Emberdeep.StoreProbe <store path> <key count> <padding length> <last generation>");
    return 2;
}

string padding = new('x', paddingLength);
var stdout = Console.Out;

// A steady stream of "tick" lines from another thread lets the test place its kill a chosen number of ticks into a
// save, without the probe or the test looking at a clock.
var ticker = new Thread(() =>
{
    while (true)
    {
        stdout.WriteLine("tick");
    }
})
{ IsBackground = true };
ticker.Start();

using var log = new Logger();
using var store = KeyValueStore.Open(args[0], log);
for (int generation = 1; generation <= lastGeneration; generation++)
{
    string text = "gen-" + generation.ToString(CultureInfo.InvariantCulture) + padding;
    for (int i = 0; i < keyCount; i++)
    {
        string suffix = i.ToString(CultureInfo.InvariantCulture);
        store.SetInt("int-" + suffix, generation);
        store.SetFloat("float-" + suffix, generation + 0.5f);
        store.SetString("text-" + suffix, text);
    }

    stdout.WriteLine("saving gen " + generation.ToString(CultureInfo.InvariantCulture));
    if (!store.Save())
    {
        return 1;
    }

    stdout.WriteLine("saved gen " + generation.ToString(CultureInfo.InvariantCulture));
}

return 0;
