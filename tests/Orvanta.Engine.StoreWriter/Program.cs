using Orvanta.Engine;

// Writes key i = i * 7 and "s" + i = a long text, forever, printing "ready" once the first
// write is durable. The crash test kills it mid-write and checks what survived.
using var store = new KeyValueStore(args[0]);
var filler = new string('x', 2000);
for (var i = 0; ; i++)
{
    store.SetInt($"k{i}", i * 7);
    store.SetString($"s{i}", $"{i}:{filler}");
    store.SetInt("last", i);
    if (i == 0)
        Console.WriteLine("ready");
}
