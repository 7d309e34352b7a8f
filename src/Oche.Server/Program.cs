/*
 * Turns the command line into a running service and the way it ends into an exit code. Main
 * declares the options and parses the arguments, and the root command's action checks the values,
 * fills a ServerOptions and starts GameServiceHost with it. Checks come before the start, so a bad
 * value is reported without opening anything. The action then sleeps until SIGINT, SIGTERM or the
 * caller's token cancels one linked source, and the host is disposed on the way out.
 */
using System.CommandLine;
using System.Runtime.InteropServices;

namespace Oche.Server;

/// <summary>The standalone service: <c>Oche.Server --urls URL --data-dir DIR [--postgres CONNSTRING]</c>.</summary>
public static class Program
{
    /// <summary>
    /// Exit code for refused options, apart from 1 for a failed start and 0 for a requested stop.
    /// </summary>
    public const int BadOptions = 2;

    public static async Task<int> Main(string[] args)
    {
        var urls = new Option<string>("--urls")
        {
            Description = "Addresses to listen on, separated by ';' (port 0 picks a free port)",
            DefaultValueFactory = _ => new ServerOptions().Urls,
        };
        // The default hangs on the working directory, so a start from another folder opens another
        // database.
        var dataDir = new Option<string>("--data-dir")
        {
            Description = "Folder of the SQLite database",
            DefaultValueFactory = _ => Path.Combine(Environment.CurrentDirectory, "oche-service"),
        };
        var postgres = new Option<string?>("--postgres")
        {
            Description = "PostgreSQL connection string (default: the environment variable OCHE_POSTGRES); SQLite when neither is set",
        };
        var quiet = new Option<bool>("--quiet") { Description = "No request log on the console" };
        var certificate = new Option<string?>("--certificate")
        {
            Description = "Certificate for the https addresses: a .pfx/.p12 file, or a PEM file with --certificate-key (password: the environment variable OCHE_CERTIFICATE_PASSWORD)",
        };
        var certificateKey = new Option<string?>("--certificate-key") { Description = "PEM private key of --certificate" };

        var redis = new Option<string?>("--redis")
        {
            Description = "HOST:PORT of a Redis server shared by several instances: live rooms and messages cross them (default: in this process)",
        };

        var knownProxy = new Option<string[]>("--known-proxy")
        {
            Description = "Address of a reverse proxy (load balancer) in front of the service, repeatable: only its X-Forwarded-For and X-Forwarded-Proto are honoured",
            AllowMultipleArgumentsPerToken = false,
        };
        var loopbackFree = new Option<bool>("--loopback-registers-freely")
        {
            Description = "Callers on loopback are not limited in registrations (a load test on this machine); by default every address is",
        };

        var root = new RootCommand("Oche Darts game service") { urls, dataDir, postgres, quiet, certificate, certificateKey, redis, knownProxy, loopbackFree };
        root.SetAction(async (parsed, ct) =>
        {
            var listen = parsed.GetValue(urls)!;
            foreach (var url in listen.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            {
                // The scheme test is needed because a bare "localhost:5000" parses as an absolute
                // Uri whose scheme is "localhost".
                if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
                {
                    await Console.Error.WriteLineAsync($"--urls: '{url}' is not an http address");
                    return BadOptions;
                }
            }
            var redisAddress = NullIfEmpty(parsed.GetValue(redis));
            if (redisAddress != null && !IsHostPort(redisAddress))
            {
                await Console.Error.WriteLineAsync($"--redis: '{redisAddress}' is not HOST:PORT");
                return BadOptions;
            }
            var proxies = new List<System.Net.IPAddress>();
            foreach (var text in parsed.GetValue(knownProxy) ?? [])
            {
                if (!System.Net.IPAddress.TryParse(text, out var proxy))
                {
                    await Console.Error.WriteLineAsync($"--known-proxy: '{text}' is not an IP address");
                    return BadOptions;
                }
                proxies.Add(proxy);
            }
            // For PostgreSQL the command line wins over OCHE_POSTGRES, and both blank leaves null,
            // which selects SQLite. Limits not set here keep the defaults of ServiceLimits.
            var options = new ServerOptions
            {
                KnownProxies = proxies,
                Limits = new ServiceLimits { LoopbackRegistersFreely = parsed.GetValue(loopbackFree) },
                Urls = listen,
                DataDir = parsed.GetValue(dataDir)!,
                PostgresConnectionString = NullIfEmpty(parsed.GetValue(postgres)) ?? NullIfEmpty(Environment.GetEnvironmentVariable("OCHE_POSTGRES")),
                Quiet = parsed.GetValue(quiet),
                CertificatePath = NullIfEmpty(parsed.GetValue(certificate)),
                CertificateKeyPath = NullIfEmpty(parsed.GetValue(certificateKey)),
                CertificatePassword = NullIfEmpty(Environment.GetEnvironmentVariable("OCHE_CERTIFICATE_PASSWORD")),
                Redis = redisAddress,
            };
            foreach (var url in listen.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            {
                // Other machines would see passwords and generate ids in clear.
                if (url.StartsWith("http://", StringComparison.OrdinalIgnoreCase) && !IsLoopback(new Uri(url)))
                    await Console.Error.WriteLineAsync($"Warning: {url} serves other machines over plain http; give an https address and --certificate");
            }

            // Declared outside the try so that only a failed start becomes exit code 1; a
            // cancelled start is left to propagate.
            GameServiceHost host;
            try
            {
                host = await GameServiceHost.StartAsync(options, ct);
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                await Console.Error.WriteLineAsync($"The service could not start: {e.Message}");
                return 1;
            }
            await using (host)
            {
                // Linked to ct, so cancelling the command ends the wait just as a signal does. The
                // registrations below are declared later and so disposed first, before the source
                // their handler cancels; the host goes last.
                using var stop = CancellationTokenSource.CreateLinkedTokenSource(ct);
                using var sigint = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
                using var sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);
                Console.WriteLine($"Listening on {host.BaseAddress.ToString().TrimEnd('/')}");
                try
                {
                    await Task.Delay(Timeout.Infinite, stop.Token);
                }
                catch (OperationCanceledException)
                {
                    // Ctrl+C or SIGTERM: stop cleanly.
                }

                void OnSignal(PosixSignalContext signal)
                {
                    // Suppresses the signal's default action, which would end the process before
                    // the host is disposed.
                    signal.Cancel = true;
                    stop.Cancel();
                }
            }
            return 0;
        });

        // Parse errors are printed here and return BadOptions, so the action runs only on
        // arguments that parsed; its return value becomes the exit code.
        var result = root.Parse(args);
        if (result.Errors.Count > 0)
        {
            foreach (var error in result.Errors) await Console.Error.WriteLineAsync(error.Message);
            return BadOptions;
        }
        return await result.InvokeAsync();
    }

    /// <summary>
    /// Uri.Host keeps the brackets of an IPv6 address, so they are trimmed before parsing. Host
    /// names are not resolved.
    /// </summary>
    private static bool IsLoopback(Uri uri) =>
        uri.IsLoopback || (System.Net.IPAddress.TryParse(uri.Host.Trim('[', ']'), out var ip) && System.Net.IPAddress.IsLoopback(ip));

    private static bool IsHostPort(string text)
    {
        // The last colon splits off the port, so "[::1]:6379" gives 6379. A colon at 0 (":6379",
        // no host) or -1 ("redis", no port) is refused, as is "redis:70000" for its range.
        int colon = text.LastIndexOf(':');
        return colon > 0 && int.TryParse(text[(colon + 1)..], out var port) && port is > 0 and < 65536;
    }

    /// <summary>
    /// Blank counts as not given, so an empty --postgres still falls through to the environment
    /// variable.
    /// </summary>
    private static string? NullIfEmpty(string? text) => string.IsNullOrWhiteSpace(text) ? null : text;
}
