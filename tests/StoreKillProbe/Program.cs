using System.Globalization;
using Stackfire.Platform.Storage;

// Writes "write<N>" = N for N = 1, 2, ... and prints N once its write has returned, until killed.
// Stops by itself after a bound, so a probe left behind by a crashed test does not run forever.
if (args.Length is < 1 or > 2)
{
    Console.Error.WriteLine("usage: StoreKillProbe DATA_DIR [MAX_WRITES]");
    return 2;
}
var maxWrites = args.Length == 2 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 200_000;

using var store = SqlitePreferenceStore.OpenInDirectory(args[0]);
var output = Console.Out;
for (var n = 1; n <= maxWrites; n++)
{
    store.SetInt("write" + n.ToString(CultureInfo.InvariantCulture), n);
    store.SetFloat("latest", n);
    output.WriteLine(n.ToString(CultureInfo.InvariantCulture));
    output.Flush();
}
return 0;
