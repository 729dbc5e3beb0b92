using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;

namespace Brindor.Services.Hosting;

public sealed record ServiceHostOptions
{
    /// <summary>Where to listen; separate several with ';'. Port 0 takes a free port (see ServiceHost.BaseAddress).</summary>
    public string Urls { get; init; } = "http://127.0.0.1:0";

    /// <summary>The folder holding the database and the generated token key.</summary>
    public required string DataDirectory { get; init; }

    /// <summary>Settings (sections Brindor, Tokens, Accounts, Mail, Realtime). Nothing else is read.</summary>
    public IConfiguration? Configuration { get; init; }

    /// <summary>Where logs go; none when not set.</summary>
    public Action<ILoggingBuilder>? ConfigureLogging { get; init; }

    /// <summary>Stop on Ctrl+C and SIGTERM (the standalone server); an embedded host leaves that to its program.</summary>
    public bool HandleConsoleSignals { get; init; }

    public TimeProvider Time { get; init; } = TimeProvider.System;
}
