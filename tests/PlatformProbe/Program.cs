using Stage;

namespace PlatformProbe;

/// <summary>A child process for tests that must kill a running client part at an arbitrary moment.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        switch (args.FirstOrDefault())
        {
            case "prefs-writer":
                var store = new PreferenceStore(args[1]);
                var counter = store.GetInt("counter");
                var announced = false;
                while (true)
                {
                    counter++;
                    store.SetInt("counter", counter);
                    store.SetString("mirror", counter.ToString());
                    store.SetString("padding", new string('x', 4096 + counter % 512));
                    store.Save();
                    if (!announced)
                    {
                        // Only now is there a complete file to protect.
                        Console.WriteLine("saving");
                        Console.Out.Flush();
                        announced = true;
                    }
                }
            default:
                Console.Error.WriteLine("usage: PlatformProbe prefs-writer FILE");
                return 2;
        }
    }
}
