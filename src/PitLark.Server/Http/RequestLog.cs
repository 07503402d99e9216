/*
 * Adds a middleware that times the rest of the pipeline and writes one information line when it
 * ends, whether it returned or threw.
 */
using System.Diagnostics;

namespace PitLark.Server.Http;

/// <summary>One structured log line per request: method, route, status and time. Bodies are never logged.</summary>
public static class RequestLog
{
    public static IApplicationBuilder UseRequestLog(this IApplicationBuilder app)
    {
        var log = app.ApplicationServices.GetRequiredService<ILoggerFactory>().CreateLogger("PitLark.Server.Requests");
        return app.Use(async (http, next) =>
        {
            long start = Stopwatch.GetTimestamp();
            try
            {
                await next(http);
            }
            finally
            {
                // Read after the pipeline ran, when routing has chosen the endpoint. The route
                // pattern groups requests that differ only in their values; the raw path serves
                // when no endpoint matched.
                var route = (http.GetEndpoint() as RouteEndpoint)?.RoutePattern.RawText ?? http.Request.Path.Value;
                log.LogInformation("{Method} {Route} answered {Status} in {ElapsedMs:0.0} ms",
                    http.Request.Method, route, http.Response.StatusCode, Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            }
        });
    }
}
