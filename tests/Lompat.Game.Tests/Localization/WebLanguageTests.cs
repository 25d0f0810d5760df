/*
 * Runs the language manager in download mode against a small HTTP server on a loopback port. Tests
 * fill a table of replies by path, start the manager and step frames until its opened flag is set,
 * then check the loaded words, the logged errors and the paths asked for. The server answers on
 * pool threads while the test thread steps the game, so the reply table and the list of asked
 * paths are guarded by one lock, taken on the reply table. The constructor starts the server and
 * writes its address to the settings before a manager exists.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Lompat.Engine;
using Lompat.Game.Account;
using Lompat.Game.Localization;

namespace Lompat.Game.Tests.Localization;

/// <summary>Web language files from a small file server on loopback, or from a port where nothing listens.</summary>
public sealed class WebLanguageTests : IDisposable
{
    private const float Dt = 1f / 60f;

    private readonly GameRuntime rt = new(new MemorySettingsStore(), Log.Captured());
    /// <summary>
    /// Port 0 lets the system pick a free port, so test classes running at the same time do not
    /// collide.
    /// </summary>
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    /// <summary>
    /// Replies by request path; a path not listed gets a 404. Tests fill it before the manager
    /// sends its first request, and this object is also the lock for the list of asked paths.
    /// </summary>
    private readonly Dictionary<string, (int Status, string Body)> files = new();
    private readonly List<string> asked = new();

    public WebLanguageTests()
    {
        // The listener must be started first, because its endpoint carries the real port only from
        // then on. The accept loop is not awaited; it ends when Dispose stops the listener.
        listener.Start();
        _ = ServeAsync();
        rt.Settings.SetString(WebServiceFactory.BasePathKey, "http://127.0.0.1:" + ((IPEndPoint)listener.LocalEndpoint).Port);
    }

    public void Dispose() => listener.Stop();

    private IEnumerable<string> Errors => rt.Log.Lines.Where(l => l.StartsWith("ERROR ", StringComparison.Ordinal));

    private LanguageManager Manager => SharedInstance.Of<LanguageManager>(rt)!;

    private LanguageManager StartWebManager()
    {
        var obj = rt.CreateObject("LanguageManager");
        obj.Tag = LanguageManager.Tag;
        // With isLocal off the manager takes its files from the web, so the step below starts a
        // download and returns without waiting for it.
        obj.AddComponent(new LanguageManager { isLocal = false });
        rt.Step(Dt);
        return Manager;
    }

    /// <summary>
    /// Waits up to 1000 rounds of at least 5 ms, so about five seconds or more, before it fails.
    /// The sleep gives the network threads real time, and the step gives the game a frame in which
    /// to take up a finished download.
    /// </summary>
    private void StepUntilOpened()
    {
        for (var i = 0; i < 1000 && !Manager.opened; i++)
        {
            Thread.Sleep(5);
            rt.Step(Dt);
        }

        Assert.True(Manager.opened, "the download never finished");
    }

    [Fact]
    public void The_start_downloads_the_English_file_and_a_switch_downloads_the_chosen_one()
    {
        files["/lang/Lang_ENG.xml"] = (200, "<l><English><s name=\"play\">Play</s></English></l>");
        files["/lang/Lang_ITA.xml"] = (200, "<l><Italian><s name=\"play\">Gioca</s></Italian></l>");

        var m = StartWebManager();
        // Until the download is done the manager shows no half-ready state: both the table and the
        // language name are null.
        Assert.False(m.opened);
        Assert.Null(m.langReader);
        Assert.Null(m.CurrentLanguage);
        StepUntilOpened();
        Assert.Equal("English", m.CurrentLanguage);
        Assert.Equal("Play", m.langReader!.getString("play"));

        m.SelectLanguage("Italian", false);
        // Relies on SelectLanguage clearing opened at once; if it stayed true, the wait would end
        // immediately and the checks would still see English.
        StepUntilOpened();
        Assert.Equal("Italian", m.CurrentLanguage);
        Assert.Equal("Gioca", m.langReader!.getString("play"));
        Assert.Equal(["/lang/Lang_ENG.xml", "/lang/Lang_ITA.xml"], Asked());
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_name_without_a_web_file_is_looked_for_in_the_English_file()
    {
        files["/lang/Lang_ENG.xml"] = (200, "<l><English><s name=\"play\">Play</s></English><Indonesia><s name=\"play\">Main</s></Indonesia></l>");
        // The manager starts with the language saved under this key. It has no file of its own on
        // the web, so the English file is fetched and its Indonesia section read, which "Main"
        // proves.
        rt.Settings.SetString("lang", "Indonesia");

        var m = StartWebManager();
        StepUntilOpened();

        Assert.Equal("Main", m.langReader!.getString("play"));
        Assert.Equal(["/lang/Lang_ENG.xml"], Asked());
    }

    /// <summary>
    /// The columns are a row label, the HTTP status, the body and the start of the expected error.
    /// The first two rows fail by status, the third arrives but is not well-formed XML, and the
    /// fourth is well-formed but has no English section.
    /// </summary>
    public static TheoryData<string, int, string, string> Failures => new()
    {
        { "not found", 404, "", "ERROR The language file could not be downloaded: " },
        { "server fault", 500, "", "ERROR The language file could not be downloaded: " },
        { "not XML", 200, "<html><body>Oops", "ERROR The language file could not be read as XML: " },
        { "no section", 200, "<l><Espanol/></l>", "ERROR Language does not exists: English" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_download_or_a_bad_file_leaves_an_empty_table_in_place(string what, int status, string body, string line)
    {
        files["/lang/Lang_ENG.xml"] = (status, body);

        var m = StartWebManager();
        StepUntilOpened();

        // A failure still ends with opened set and an empty table, not a null one, so lookups give
        // empty text.
        Assert.True(m.langReader!.Count == 0, what);
        Assert.Equal("English", m.CurrentLanguage);
        // Checked before the lookup below, since looking up an absent key can log an error of its
        // own.
        Assert.StartsWith(line, Assert.Single(Errors));
        Assert.Equal("", m.langReader.getString("play"));
    }

    [Fact]
    public void Nothing_listening_is_a_failed_download_with_an_empty_table()
    {
        // Stopped after the constructor has saved the port, so the request goes to an address that
        // was just closed. Dispose stops the listener a second time, which does no harm.
        listener.Stop();
        var m = StartWebManager();
        StepUntilOpened();

        Assert.Equal(0, m.langReader!.Count);
        Assert.StartsWith("ERROR The language file could not be downloaded: GET http://127.0.0.1:", Assert.Single(Errors));
    }

    [Fact]
    public void Selecting_the_language_being_downloaded_starts_another_download()
    {
        files["/lang/Lang_ENG.xml"] = (200, "<l><English><s name=\"play\">Play</s></English></l>");

        var m = StartWebManager();
        // No table is in place yet, so the name does not count as already loaded and a second
        // request goes out.
        m.SelectLanguage("English", false);
        // Waiting for opened alone could end after the first download with the second still under
        // way, so the loop also waits until no request is outstanding.
        for (var i = 0; i < 1000 && (Lompat.Engine.WebClient.For(rt).Outstanding > 0 || !m.opened); i++)
        {
            Thread.Sleep(5);
            rt.Step(Dt);
        }

        Assert.Equal(["/lang/Lang_ENG.xml", "/lang/Lang_ENG.xml"], Asked());

        // Once a table is in place the same name is a no-op again.
        m.SelectLanguage("English", false);
        rt.Step(Dt);
        // A new download would have cleared opened, so finding it still true shows that none
        // began.
        Assert.True(m.opened);
        Assert.Equal("Play", m.langReader!.getString("play"));
    }

    /// <summary>
    /// Copies the list under the lock, because a server task may be adding to it.
    /// </summary>
    private string[] Asked()
    {
        lock (files)
        {
            return asked.ToArray();
        }
    }

    /// <summary>
    /// Each client is answered on its own task, so a slow one does not hold up the next. Stopping
    /// the listener makes the pending accept throw, and that is the normal way out of the loop.
    /// </summary>
    private async Task ServeAsync()
    {
        while (true)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync();
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }

            _ = Task.Run(() => Answer(client));
        }
    }

    /// <summary>
    /// Speaks just enough HTTP for one request per connection. A client that sends nothing ends up
    /// with an empty path and a 404.
    /// </summary>
    private void Answer(TcpClient client)
    {
        using (client)
        {
            var stream = client.GetStream();
            var reader = new StreamReader(stream, Encoding.ASCII);
            var requestLine = reader.ReadLine() ?? "";
            // The headers are read to the blank line before replying, since closing a socket with
            // unread input can reset the connection and lose the reply.
            while (!string.IsNullOrEmpty(reader.ReadLine()))
            {
            }

            // The second word of the request line: "GET /lang/Lang_ENG.xml HTTP/1.1" gives
            // "/lang/Lang_ENG.xml".
            var path = requestLine.Split(' ').ElementAtOrDefault(1) ?? "";
            (int Status, string Body) file;
            lock (files)
            {
                asked.Add(path);
                file = files.TryGetValue(path, out var f) ? f : (404, "");
            }

            // Encoded before the head is written, because Content-Length counts bytes and not
            // characters.
            var body = Encoding.UTF8.GetBytes(file.Body);
            var head = $"HTTP/1.1 {file.Status} X\r\nContent-Type: application/xml; charset=utf-8\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n";
            stream.Write(Encoding.ASCII.GetBytes(head));
            stream.Write(body);
        }
    }
}
