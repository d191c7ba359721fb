using KaiteAtete.Platform;

// A tiny settings writer for tests that need a separate process.
//   FILE            writes ever larger values and prints each one after its write returned (to be killed mid-write)
//   FILE once N     opens, prints the problem, writes N values, prints the problem and how many notices came, exits
var notices = 0;
SettingsStore.NoticeRaised += _ => notices++;
SettingsStore.Open(args[0]);
if (args.Length >= 3 && args[1] == "once")
{
    Console.WriteLine($"opened {SettingsStore.Problem} {SettingsStore.GetString("NCMB_OBJ_ID")}");
    for (var i = 1; i <= int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture); i++)
        SettingsStore.SetInt("COUNTER", i);
    Console.WriteLine($"wrote {SettingsStore.Problem} notices={notices}");
    return;
}
for (var i = 1; ; i++)
{
    SettingsStore.SetInt("COUNTER", i);
    SettingsStore.SetString("PADDING", new string('x', i % 5000));
    Console.WriteLine(i);
}
