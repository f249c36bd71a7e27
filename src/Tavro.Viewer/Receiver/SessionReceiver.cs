using System.Globalization;
using System.Net;
using System.Runtime.InteropServices;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Tavro.Engine.Platform;
using Tavro.Runtime;

namespace Tavro.Viewer.Receiver;

/// <summary>
/// The study server's side of the session upload, for running studies on one's own machine:
/// accepts form posts to the upload path and stores each record as a file named after its block_name.
/// Kestrel serves it, with limits on body size, send rate, header time and connections (<see cref="ReceiverLimits"/>).
/// </summary>
public sealed class SessionReceiver : IDisposable
{
    private readonly WebApplication app;
    private int stopped;

    private SessionReceiver(WebApplication app, string host, int port, string directory)
    {
        this.app = app;
        Host = host;
        Port = port;
        Directory = directory;
    }

    public string Host { get; }

    public int Port { get; }

    /// <summary>The absolute folder the records land in.</summary>
    public string Directory { get; }

    /// <summary>The address to post records to.</summary>
    public string Url => "http://" + UrlHost(Host) + ":" + Port.ToString(CultureInfo.InvariantCulture) + TAVROSaveData.UploadPath;

    /// <summary>Starts listening; port 0 takes a free port. Throws <see cref="IOException"/> when the address cannot be had.</summary>
    public static SessionReceiver Start(string directory, int port = 0, string host = ReceiverOptions.DefaultHost,
        TextWriter? output = null, ReceiverLimits? limits = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(directory);
        ArgumentException.ThrowIfNullOrWhiteSpace(host);
        ArgumentOutOfRangeException.ThrowIfNegative(port);
        limits ??= ReceiverLimits.Default;
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(limits.MaxBodyBytes);
        var address = ListenAddress(host)
            ?? throw new ArgumentException("--host takes an IP address or localhost, not " + PrintableText.Quote(host) + ".", nameof(host));
        string folder = Path.GetFullPath(directory);
        System.IO.Directory.CreateDirectory(folder);
        // An upload cut off by a kill of an earlier receiver left its hidden temporary file.
        PlatformServices.RemoveLeftovers(folder, System.Diagnostics.Process.GetCurrentProcess().StartTime);
        var writer = TextWriter.Synchronized(output ?? TextWriter.Null);
        var uploads = new SessionUploads(folder, writer, limits);

        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions());
        // The receiver's own start and stop are the app's; the host must not take over Ctrl+C or SIGTERM.
        builder.Services.AddSingleton<IHostLifetime, QuietLifetime>();
        builder.WebHost.UseKestrelCore().ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            var l = kestrel.Limits;
            l.MaxRequestBodySize = limits.MaxBodyBytes;
            l.RequestHeadersTimeout = limits.HeadersTimeout;
            l.MinRequestBodyDataRate = new MinDataRate(limits.MinBodyBytesPerSecond, limits.MinBodyRateGrace);
            l.MaxConcurrentConnections = limits.MaxConnections;
            l.MaxConcurrentUpgradedConnections = 0;
            l.KeepAliveTimeout = limits.KeepAliveTimeout;
            // A few of Kestrel's own buffers per connection, then the sender waits: memory does not grow with the body.
            l.MaxRequestBufferSize = 256 * 1024;
            if (address.Equals(IPAddress.Any)) kestrel.ListenAnyIP(port);
            else if (address.Equals(IPAddress.IPv6Any)) kestrel.Listen(IPAddress.IPv6Any, port, o => { });
            else kestrel.Listen(address, port);
        });
        var app = builder.Build();
        app.Run(uploads.HandleAsync);
        try
        {
            app.StartAsync().GetAwaiter().GetResult();
        }
        catch
        {
            ((IDisposable)app).Dispose();
            throw;
        }
        int bound = BoundPort(app) ?? port;
        return new SessionReceiver(app, host, bound, folder);
    }

    /// <summary>Runs <c>tavro receive</c> until Ctrl+C or SIGTERM; the exit code is 0, 1 when it cannot listen, 2 for bad arguments.</summary>
    public static int Run(string[] args, TextWriter output) => Run(args, output, CancellationToken.None);

    /// <summary>As <see cref="Run(string[], TextWriter)"/>, also ending when <paramref name="cancel"/> fires.</summary>
    public static int Run(string[] args, TextWriter output, CancellationToken cancel)
    {
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(output);
        var options = ReceiverOptions.Parse(args, out string? error);
        if (error is not null)
        {
            output.WriteLine(error);
            output.WriteLine(ReceiverOptions.Usage);
            return 2;
        }
        if (options.ShowHelp)
        {
            output.WriteLine(ReceiverOptions.Usage);
            return 0;
        }

        using var stop = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        ConsoleCancelEventHandler onCancel = (_, e) =>
        {
            e.Cancel = true;
            stop.Cancel();
        };
        Console.CancelKeyPress += onCancel;
        using var onTerm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, context =>
        {
            context.Cancel = true;
            stop.Cancel();
        });
        try
        {
            SessionReceiver receiver;
            try
            {
                receiver = Start(options.Directory, options.Port, options.Host, output);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or InvalidOperationException)
            {
                output.WriteLine("Cannot receive on " + options.Host + ":" + options.Port.ToString(CultureInfo.InvariantCulture) + ": " +
                                 PrintableText.FirstLine(e.Message, 400));
                return 1;
            }
            using (receiver)
            {
                output.WriteLine("Receiving session records at " + receiver.Url);
                output.WriteLine("Storing them in " + receiver.Directory);
                if (!IsLoopback(options.Host))
                    output.WriteLine("Listening beyond this machine: anyone who can reach it can post session records.");
                output.WriteLine("Press Ctrl+C to stop.");
                stop.Token.WaitHandle.WaitOne();
            }
            output.WriteLine("Stopped.");
            return 0;
        }
        finally
        {
            Console.CancelKeyPress -= onCancel;
        }
    }

    public void Dispose()
    {
        if (Interlocked.Exchange(ref stopped, 1) != 0) return;
        // Uploads in progress get a moment to finish; the rest are cut off and leave no file.
        try { app.StopAsync(TimeSpan.FromSeconds(5)).GetAwaiter().GetResult(); }
        catch (OperationCanceledException) { }
        ((IDisposable)app).Dispose();
    }

    private static int? BoundPort(WebApplication app)
    {
        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses;
        foreach (var a in addresses ?? [])
        {
            if (Uri.TryCreate(a.Replace("://+", "://0.0.0.0", StringComparison.Ordinal), UriKind.Absolute, out var uri)) return uri.Port;
        }
        return null;
    }

    private static IPAddress? ListenAddress(string host) => host switch
    {
        "localhost" => IPAddress.Loopback,
        "0.0.0.0" or "*" or "+" => IPAddress.Any,
        "::" => IPAddress.IPv6Any,
        _ => IPAddress.TryParse(host.Trim('[', ']'), out var address) ? address : null,
    };

    private static string UrlHost(string host) => host.Contains(':') && !host.StartsWith('[') ? "[" + host + "]" : host;

    private static bool IsLoopback(string host) =>
        host == "localhost" || (IPAddress.TryParse(host.Trim('[', ']'), out var address) && IPAddress.IsLoopback(address));

    /// <summary>A host lifetime that leaves signals to the caller.</summary>
    private sealed class QuietLifetime : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }
}
