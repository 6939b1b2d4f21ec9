using Platform.Prefs;

// Saves the preference store over and over so a test can kill this process mid-write.
// Usage: PrefsKillChild <prefs path> <last save number>
// Each save n stores "counter" = n and a text derived from n; "saved n" is printed after Save returns.
var path = args[0];
int last = int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture);
var prefs = new FilePreferences(path);
int n = prefs.GetInt("counter");
Console.WriteLine($"loaded {n}");
while (n < last)
{
    n++;
    prefs.SetInt("counter", n);
    prefs.SetString("text", Payload(n));
    for (int k = 0; k < 20; k++) prefs.SetInt("k" + k, n * 1000 + k);
    prefs.Save();
    Console.WriteLine($"saved {n}");
    Console.Out.Flush();
    Thread.Sleep(2); // lets the parent keep pace, so kills land all through the run
}
return 0;

static string Payload(int n) => string.Concat(Enumerable.Repeat($"value {n};", 20000));
