using Microsoft.AspNetCore.Http;

namespace Sightrix.Server.Api;

/// <summary>Reads request bodies up to a size, whatever the client says its length is.</summary>
public static class Bodies
{
    public sealed class TooLargeException(int limit) : Exception($"the request body is larger than {limit} bytes");

    public static async Task<byte[]> ReadAsync(HttpRequest request, int limit)
    {
        if (request.ContentLength is long declared && declared > limit) throw new TooLargeException(limit);
        var ct = request.HttpContext.RequestAborted;
        // A declared length is read straight into an array of that size: one allocation, no growing copies
        // (Kestrel ends the body at the declared length, so it can be neither longer nor, unnoticed, shorter).
        if (request.ContentLength is long exact)
        {
            var body = new byte[exact];
            int got = await request.Body.ReadAtLeastAsync(body, body.Length, throwOnEndOfStream: false, ct);
            if (got < body.Length) throw new IOException("the request body ended before its declared length");
            return body;
        }
        using var ms = new MemoryStream();
        var buffer = System.Buffers.ArrayPool<byte>.Shared.Rent(16 * 1024);
        try
        {
            while (true)
            {
                int n = await request.Body.ReadAsync(buffer, ct);
                if (n == 0) break;
                if (ms.Length + n > limit) throw new TooLargeException(limit);
                ms.Write(buffer, 0, n);
            }
        }
        finally { System.Buffers.ArrayPool<byte>.Shared.Return(buffer); }
        return ms.ToArray();
    }
}
