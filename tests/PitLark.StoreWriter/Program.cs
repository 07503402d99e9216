using System.Globalization;
using PitLark.Platform.Storage;

// Usage: PitLark.StoreWriter <store file> [count]
// Writes an int, a float and a string for each number in turn and prints the number only after all
// three writes have returned, so every printed number is a promise that its values are on disk.
if (args.Length < 1)
{
    Console.Error.WriteLine("usage: PitLark.StoreWriter <store file> [count]");
    return 2;
}

var count = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : int.MaxValue;
using var store = new SqliteKeyValueStore(args[0]);
var output = Console.Out;
output.WriteLine("ready");
output.Flush();

for (var i = 0; i < count; i++)
{
    store.SetInt("n" + i, i);
    store.SetFloat("f" + i, i + 0.25f);
    store.SetString("s" + i, "value " + i);
    store.SetInt("last", i);
    output.WriteLine(i.ToString(CultureInfo.InvariantCulture));
    output.Flush();
}
return 0;
