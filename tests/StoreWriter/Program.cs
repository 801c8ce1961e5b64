using Larkmoor.Platform;

// Writes to the preference store at args[0] in a loop until killed. Every commit n sets the keys
// "a" and "b" to n, "s" to "v" + n, "f" to n / 2, and "junk" (a few pages long) when n is a multiple
// of 3 (deleted otherwise); every seventh commit first deletes everything. After each Save the
// number n is printed, so the killer knows which commit was acknowledged last. Every 25 commits the
// store is closed and reopened, so kills also land in checkpoints and opens.
// tests/platform/StoreKillTests.cs checks every state it finds against this pattern.

Log.AddGlobalSink(line => Console.WriteLine("log: " + line));
if (args[0] == "game") return Larkmoor.Tests.StoreWriter.GamePlayer.Run(args[1], int.Parse(args[2]), args[3]);
string path = args[0];
var store = new SqlitePreferenceStore(path);
int n = store.GetInt("a", 0);
Console.WriteLine("open " + n);
while (true)
{
    n++;
    if (n % 7 == 0) store.DeleteAll();
    store.SetInt("a", n);
    store.SetString("s", "v" + n);
    if (n % 3 == 0) store.SetString("junk", Junk(n)); else store.DeleteKey("junk");
    store.SetFloat("f", n / 2f);
    store.SetInt("b", n);
    store.Save();
    Console.WriteLine(n);
    if (n % 25 == 0)
    {
        store.Dispose();
        store = new SqlitePreferenceStore(path);
    }
}

static string Junk(int n) => new string((char)('a' + n % 26), n * 7919 % 20000);
