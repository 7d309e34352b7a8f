/*
 * Starts the engine that the dialog tests run on and builds fake transports with canned answers.
 * Start registers resources while the engine is being set up, then installs the transport, the
 * clock for JSON time limits and the language. Tests that pass the same data directory to two
 * hosts can check what survives a restart.
 */
using Oche.Engine;
using Oche.Engine.Testing;
using Oche.Game.Shell;
using Oche.Game.Tests.Service;

namespace Oche.Game.Tests.Dialogs;

/// <summary>A headless engine with the text table, sounds and window animations, talking to a fake service.</summary>
internal static class DialogHost
{
    public static TestHost Start(IHttpTransport transport, string? dataDir = null, string language = "English", Action<EngineHost>? more = null)
    {
        var host = TestHost.Start(e =>
        {
            e.Options.Language = language;
            e.Resources.Register(Zel.Url.ResourceName, Zel.Url.ForBase(ServiceTestHost.Base));
            Localization.RegisterResource(e);
            SoundPool.Register(e.Resources);
            // The caller's hook runs last, so it can override options set here, such as the
            // language.
            DialogAnimation.RegisterResources(e);
            e.Scenes.Register("A", 0, _ => { });
            more?.Invoke(e);
        }, dataDir: dataDir);
        HttpRequest.Transport = transport;
        Zel.Json.JsonTimeLimit.UseEngineClock();
        Oche.Game.Player.SaveData.SetLanguage();
        return host;
    }

    public const string Ok = "{\"eof\":true,\"error\":\"\"}";

    /// <summary>Answers by path; anything else gets the plain success answer.</summary>
    public static FakeTransport Answering(params (string Path, string Body)[] answers) => new(r =>
    {
        // Pairs are tried in order and the first path contained in the address wins.
        foreach (var (path, body) in answers)
            if (r.Url.Contains(path, StringComparison.Ordinal)) return new HttpTransportResponse(200, body);
        return new HttpTransportResponse(200, Ok);
    });
}
