using Stage;

namespace StageProbe;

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
            case "browser":
                return RunBrowser(args[1]);
            default:
                Console.Error.WriteLine("usage: StageProbe prefs-writer FILE | browser FOLDER");
                return 2;
        }
    }

    // Opens one web view on the browser, says the browser's process id, then runs frames until killed.
    private static int RunBrowser(string folder)
    {
        using var host = FrameHost.CreateHeadless(new HostOptions
        {
            ReadOnlyDataPath = Path.Combine(folder, "ro"),
            PersistentDataPath = Path.Combine(folder, "rw"),
        });
        // What the platform logs goes to the standard error, for the test's failure message.
        host.Log.LineThreaded += line => Console.Error.WriteLine(line.Message);
        StageLog.Process.LineThreaded += line => Console.Error.WriteLine(line.Message);
        var view = AndroidObject.New(AndroidObjects.WebViewHelperClass);
        view.Call("create");
        if (view.Target is not BrowserWebView page)
        {
            Console.WriteLine("no browser");
            return 3;
        }
        var started = System.Diagnostics.Stopwatch.StartNew();
        while (page.BrowserProcess == null)
        {
            if (started.Elapsed > TimeSpan.FromSeconds(60))
            {
                Console.WriteLine("the browser did not start");
                return 4;
            }
            host.Step();
            Thread.Sleep(10);
        }
        Console.WriteLine("browser " + page.BrowserProcess.Id);
        Console.Out.Flush();
        while (true)
        {
            host.Step();
            Thread.Sleep(10);
        }
    }
}
