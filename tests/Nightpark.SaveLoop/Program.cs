using System.Globalization;
using Nightpark.Engine.Prefs;

// Usage: Nightpark.SaveLoop PREFS_PATH
// Opens the store, then saves forever: "counter" goes up by one each save, with a block of
// progress keys that changes size so that saves take different times. Prints "begin N" before and
// "saved N" after each save that worked, so the killer knows the last completed save.
if (args.Length != 1) { Console.Error.WriteLine("usage: Nightpark.SaveLoop PREFS_PATH"); return 2; }
var log = new StringWriter();
var store = new FilePreferenceStore(args[0], log);
var output = new StreamWriter(Console.OpenStandardOutput()) { AutoFlush = true };
if (!store.CanSave) { output.WriteLine("refused " + log.ToString().ReplaceLineEndings(" ")); return 1; }
int n = store.GetInt("counter");
output.WriteLine("ready " + n.ToString(CultureInfo.InvariantCulture));
var rng = new Random();
while (true)
{
    n++;
    store.SetInt("counter", n);
    int levels = rng.Next(1, 300);
    for (int i = 0; i < 300; i++)
    {
        if (i < levels) store.SetString("level-" + i.ToString(CultureInfo.InvariantCulture) + "-status", (n % 3) switch { 0 => "C", 1 => "A", _ => "S" });
        else store.DeleteKey("level-" + i.ToString(CultureInfo.InvariantCulture) + "-status");
    }
    output.WriteLine("begin " + n.ToString(CultureInfo.InvariantCulture));
    store.Save();
    if (store.SaveFault != null) { output.WriteLine("fault " + store.SaveFault); return 1; }
    output.WriteLine("saved " + n.ToString(CultureInfo.InvariantCulture));
}
