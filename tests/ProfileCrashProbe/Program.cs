using Deadwave.Engine;

// Saves the profile at the given path in a tight loop until killed, so a test can kill it
// mid-save and check that what is left on disk is always a whole profile.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: ProfileCrashProbe PROFILE_PATH");
    return 2;
}
var store = ProfileStore.Open(args[0]);
var filler = new string('x', 64 * 1024);
for (var i = 1; ; i++)
{
    store.SetInt("counter", i);
    store.SetString("filler", filler + i);
    if (!store.Save()) return 1;
    if (i == 1) Console.WriteLine("ready");
}
