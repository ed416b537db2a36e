using System.Text.Json;

namespace Empinada.Services.Http;

/// <summary>
/// Every error answer is a problem details document whose "detail" is the message a player may see. The game shows
/// the message of a failed join and looks in it for "lobby is full" (a full room) and "join" (a room that is gone),
/// so hosting errors say neither.
/// </summary>
public static class Problems
{
    public static IResult Of(int status, string code, string message) =>
        Results.Problem(statusCode: status, title: code, detail: message,
            extensions: new Dictionary<string, object?> { ["code"] = code });

    public static IResult BadRequest(string message) => Of(StatusCodes.Status400BadRequest, "bad_request", message);
    public static IResult Forbidden(string message) => Of(StatusCodes.Status403Forbidden, "forbidden", message);
    public static IResult NotFound(string code, string message) => Of(StatusCodes.Status404NotFound, code, message);
    public static IResult Conflict(string code, string message) => Of(StatusCodes.Status409Conflict, code, message);

    /// <summary>Writes a problem document straight to the response (middleware that has no endpoint result).</summary>
    public static Task WriteAsync(HttpContext ctx, int status, string code, string message)
    {
        ctx.Response.StatusCode = status;
        ctx.Response.ContentType = "application/problem+json";
        return ctx.Response.WriteAsync(JsonSerializer.Serialize(new
        {
            type = "about:blank",
            title = code,
            status,
            detail = message,
            code,
        }));
    }

    /// <summary>Reads a JSON body, or answers why it cannot be read.</summary>
    public static async Task<(T? Value, IResult? Error)> ReadBody<T>(HttpRequest request) where T : class
    {
        if (request.ContentLength is 0) return (null, BadRequest("the request needs a JSON body"));
        try
        {
            var value = await request.ReadFromJsonAsync<T>();
            return value is null ? (null, BadRequest("the request needs a JSON body")) : (value, null);
        }
        catch (JsonException)
        {
            return (null, BadRequest("the request body is not valid JSON for this call"));
        }
        catch (InvalidOperationException)
        {
            return (null, BadRequest("the request body must be JSON (Content-Type: application/json)"));
        }
        catch (BadHttpRequestException e)
        {
            return (null, Of(e.StatusCode, "bad_request", "the request body could not be read"));
        }
    }
}
