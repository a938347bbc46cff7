/*
 * Collects a request body in memory and throws TooLargeException once it passes the caller's
 * limit.
 */
using Microsoft.AspNetCore.Http;

namespace Sightrix.Server.Api;

/// <summary>Reads request bodies up to a size, whatever the client says its length is.</summary>
public static class Bodies
{
    public sealed class TooLargeException(int limit) : Exception($"the request body is larger than {limit} bytes");

    public static async Task<byte[]> ReadAsync(HttpRequest request, int limit)
    {
        // Refuses early when the client admits the size; chunked requests declare none.
        if (request.ContentLength is long declared && declared > limit) throw new TooLargeException(limit);
        using var ms = new MemoryStream();
        var buffer = new byte[16 * 1024];
        while (true)
        {
            int n = await request.Body.ReadAsync(buffer, request.HttpContext.RequestAborted);
            if (n == 0) break;
            // Tested before writing, so the stream never outgrows the limit; exactly the limit is
            // accepted.
            if (ms.Length + n > limit) throw new TooLargeException(limit);
            ms.Write(buffer, 0, n);
        }
        return ms.ToArray();
    }
}
