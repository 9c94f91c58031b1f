using Microsoft.Extensions.Logging;
using Serilog;
using Serilog.Events;
using Serilog.Extensions.Logging;

namespace Plod.App;

/// <summary>Log lines go to the console (stderr, so stdout carries only what the program prints, such as the bot's report) and to a daily file in the data folder's logs/ (a week kept).</summary>
internal static class Logging
{
    /// <summary>Builds and uses a logger with no output, so the real one is quicker to make and first use.</summary>
    internal static void Prepare()
    {
        using var logger = new LoggerConfiguration().MinimumLevel.Debug().CreateLogger();
        using var factory = new SerilogLoggerFactory(logger, dispose: false);
        factory.CreateLogger("Prepare").LogDebug("{Value:0.00}", 1.0);
    }

    internal static (ILoggerFactory factory, Serilog.Core.Logger logger) Create(string dataDir)
    {
        var logger = new LoggerConfiguration()
            .MinimumLevel.Debug()
            .MinimumLevel.Override("Microsoft", LogEventLevel.Warning)
            .WriteTo.Console(restrictedToMinimumLevel: LogEventLevel.Information,
                outputTemplate: "{Timestamp:HH:mm:ss} [{Level:u3}] {SourceContext}: {Message:lj}{NewLine}{Exception}",
                formatProvider: System.Globalization.CultureInfo.InvariantCulture,
                standardErrorFromLevel: LogEventLevel.Verbose)
            .WriteTo.File(Path.Combine(dataDir, "logs", "plod-.log"),
                rollingInterval: RollingInterval.Day,
                retainedFileCountLimit: 7,
                formatProvider: System.Globalization.CultureInfo.InvariantCulture,
                outputTemplate: "{Timestamp:yyyy-MM-dd HH:mm:ss.fff} [{Level:u3}] {SourceContext}: {Message:lj}{NewLine}{Exception}")
            .CreateLogger();
        return (new SerilogLoggerFactory(logger, dispose: false), logger);
    }
}
