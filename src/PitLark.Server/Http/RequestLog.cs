using System.Diagnostics;
using Microsoft.Extensions.Options;

namespace PitLark.Server.Http;

/// <summary>
/// At most one structured log line per request: method, route, status and time (the request id comes with the
/// log scope). Bodies and headers are never logged. <see cref="RequestLogging"/> turns it down to failures or off.
/// </summary>
public static class RequestLog
{
    public static IApplicationBuilder UseRequestLog(this IApplicationBuilder app)
    {
        var log = app.ApplicationServices.GetRequiredService<ILoggerFactory>().CreateLogger("PitLark.Server.Requests");
        var level = app.ApplicationServices.GetRequiredService<IOptions<GameServerOptions>>().Value.RequestLogging;
        if (level == RequestLogging.None || !log.IsEnabled(LogLevel.Information)) return app;
        return app.Use(async (http, next) =>
        {
            long start = Stopwatch.GetTimestamp();
            try
            {
                await next(http);
            }
            finally
            {
                if (level == RequestLogging.All || http.Response.StatusCode >= 400)
                    Write(log, http, start);
            }
        });
    }

    private static void Write(ILogger log, HttpContext http, long start)
    {
        var route = (http.GetEndpoint() as RouteEndpoint)?.RoutePattern.RawText ?? http.Request.Path.Value;
        log.LogInformation("{Method} {Route} answered {Status} in {ElapsedMs:0.0} ms",
            http.Request.Method, route, http.Response.StatusCode, Stopwatch.GetElapsedTime(start).TotalMilliseconds);
    }
}
