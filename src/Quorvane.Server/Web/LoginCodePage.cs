/*
 * Lets a player turn a pending login request into a code in two steps. The GET only renders a form
 * that carries the request ID in a hidden field; the POST makes the code through LoginCodes inside
 * a store write. Opening the link therefore creates nothing. The POST checks the rate limit first,
 * then type and size, then reads the form, so a refused call causes no database write here.
 */
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Quorvane.Server.Accounts;
using Quorvane.Server.Hosting;
using Quorvane.Server.Security;
using Quorvane.Server.Storage;

namespace Quorvane.Server.Web;

/// <summary>
/// /login-code?request=ID: the page a local login is sent to. Pressing its button makes a code for the
/// pending request and shows it; the link stops working when the request ends.
/// </summary>
public static class LoginCodePage
{
    public static IEndpointRouteBuilder MapLoginCodePage(this IEndpointRouteBuilder endpoints)
    {
        // The ID is not looked up here, so an expired link still shows the button and is refused
        // only when it is pressed.
        endpoints.MapGet("/login-code", (string request) => Html(Form(request ?? "")));
        endpoints.MapPost("/login-code", PostAsync).DisableAntiforgery();
        return endpoints;
    }

    private static async Task<IResult> PostAsync(HttpContext http, IStore store, LoginCodes codes, RateLimiter limiter, ServerOptions options)
    {
        if (!await limiter.TryAcquireAsync("public-addr:" + http.Connection.RemoteIpAddress, options.RateLimits.PublicPostsPerAddress))
            return Html(Page("Too many requests", "<p>Please wait a minute and try again.</p>"), 429);
        if (!http.Request.HasFormContentType || http.Request.ContentLength > 4096)
            return Html(Page("Login code", "<p>This link is not valid.</p>"), 400);
        // The length check above misses a chunked body; the form reader stops at this instead.
        if (http.Features.Get<Microsoft.AspNetCore.Http.Features.IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } limit)
            limit.MaxRequestBodySize = 4096;
        // A form without the field gives an empty string rather than null, and that goes through
        // the same lookup as any other ID.
        string request;
        try
        {
            // A malformed form (no multipart boundary, a key past the form limits) is the sender's fault.
            request = (await http.Request.ReadFormAsync(http.RequestAborted))["request"].ToString();
        }
        catch (Exception e) when (e is InvalidDataException or IOException or BadHttpRequestException)
        {
            return Html(Page("Login code", "<p>This link is not valid.</p>"), 400);
        }
        var code = await store.WriteAsync(uow => codes.NewCodeForPageAsync(uow, request));
        // Null means no code was made for this request, which the page reports as 410.
        if (code == null)
            return Html(Page("Login code", "<p>This link has expired. Start the login again in the game.</p>"), 410);
        // The cast drops part minutes, so a lifetime of 90 seconds is shown as 1.
        return Html(Page("Your login code",
            $"<p class=\"code\">{WebUtility.HtmlEncode(code)}</p><p>Enter this code in the game within {(int)options.LoginCodeLifetime.TotalMinutes} minutes.</p>"));
    }

    /// <summary>
    /// The ID comes from the URL, so it is encoded before it goes into the attribute. The relative
    /// action posts back beside the current page, which keeps a path prefix intact.
    /// </summary>
    private static string Form(string request) => Page("Login code",
        "<p>Press the button to get the login code for your game.</p>" +
        "<form method=\"post\" action=\"login-code\">" +
        $"<input type=\"hidden\" name=\"request\" value=\"{WebUtility.HtmlEncode(request)}\">" +
        "<button type=\"submit\">Show my login code</button></form>");

    /// <summary>
    /// The title is encoded here but the body is inserted as it is, so callers must encode any
    /// value they put in it, as PostAsync does with the code.
    /// </summary>
    private static string Page(string title, string body) =>
        $"<!DOCTYPE html><html lang=\"en\"><head><meta charset=\"utf-8\"><meta name=\"viewport\" content=\"width=device-width\">" +
        $"<title>{WebUtility.HtmlEncode(title)}</title><style>body{{font-family:sans-serif;max-width:32em;margin:3em auto;padding:0 1em}}" +
        ".code{font-size:2.5em;letter-spacing:.2em;font-weight:bold}</style></head>" +
        $"<body><h1>{WebUtility.HtmlEncode(title)}</h1>{body}</body></html>";

    private static IResult Html(string html, int status = 200) => Results.Content(html, "text/html; charset=utf-8", null, status);
}
