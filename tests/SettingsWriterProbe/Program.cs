using KaiteAtete.Platform;

// Writes ever larger values to the store and prints each one after its write returned.
SettingsStore.Open(args[0]);
for (var i = 1; ; i++)
{
    SettingsStore.SetInt("COUNTER", i);
    SettingsStore.SetString("PADDING", new string('x', i % 5000));
    Console.WriteLine(i);
}
