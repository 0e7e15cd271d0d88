/*
 * Wraps a body fragment in a complete HTML page and sends it as the response. Page encodes the
 * title but appends the body exactly as given, so values in it must already have gone through E,
 * Hidden or Error. Headers and status are set before the write, because they can no longer change
 * once the response has started.
 */
using System.Text;
using System.Text.Encodings.Web;
using Microsoft.AspNetCore.Http;

namespace Skyhop.Wallet;

/// <summary>The service's pages: plain HTML, every value encoded, never cached, never framed.</summary>
static class Html
{
    static readonly HtmlEncoder Enc = HtmlEncoder.Default;

    public static string E(string? s) => Enc.Encode(s ?? "");

    public static async Task Page(HttpContext c, int status, string title, string body)
    {
        var sb = new StringBuilder(2048);
        sb.Append("<!doctype html><html lang=\"en\"><head><meta charset=\"utf-8\">")
          .Append("<meta name=\"viewport\" content=\"width=device-width, initial-scale=1\">")
          .Append("<title>").Append(E(title)).Append(" - Skyhop Wallet</title><style>")
          .Append("body{font-family:sans-serif;background:#eef3f8;color:#1b2836;margin:0}")
          .Append("main{max-width:26rem;margin:3rem auto;background:#fff;padding:1.5rem 2rem;border-radius:.6rem;box-shadow:0 2px 8px #0002}")
          .Append("label{display:block;margin:.8rem 0 .2rem}input{width:100%;padding:.45rem;box-sizing:border-box}")
          .Append("button{margin-top:1rem;padding:.5rem 1.2rem}.error{color:#a01818}.pack{display:flex;justify-content:space-between;border-bottom:1px solid #ddd;padding:.4rem 0}")
          .Append("</style></head><body><main><h1>").Append(E(title)).Append("</h1>")
          .Append(body)
          .Append("</main></body></html>");
        NoStore(c);
        // With default-src 'none' the browser loads no scripts, images or fonts, so a page that
        // needs one needs a directive here too. The inline style block works only through
        // 'unsafe-inline', and forms may post only to this origin or, over http, to any port of
        // 127.0.0.1.
        c.Response.Headers["Content-Security-Policy"] = "default-src 'none'; style-src 'unsafe-inline'; form-action 'self' http://127.0.0.1:*; frame-ancestors 'none'";
        c.Response.Headers["X-Frame-Options"] = "DENY";
        // Same-origin rather than no-referrer: under no-referrer a browser sends "Origin: null" with the posts
        // of our own forms, which then cannot be told from those of a page that hides where it is.
        c.Response.Headers["Referrer-Policy"] = "same-origin";
        c.Response.StatusCode = status;
        c.Response.ContentType = "text/html; charset=utf-8";
        await c.Response.WriteAsync(sb.ToString());
    }

    public static void NoStore(HttpContext c)
    {
        c.Response.Headers.CacheControl = "no-store";
        c.Response.Headers.Pragma = "no-cache";
    }

    /// <summary>
    /// Only the value is encoded; the name goes in raw, so it must already be fit for a quoted
    /// attribute.
    /// </summary>
    public static string Hidden(string name, string? value) =>
        "<input type=\"hidden\" name=\"" + name + "\" value=\"" + E(value) + "\">";

    /// <summary>
    /// A null or empty message gives no markup, so the result can be appended without a check.
    /// </summary>
    public static string Error(string? message) =>
        string.IsNullOrEmpty(message) ? "" : "<p class=\"error\" id=\"error\">" + E(message) + "</p>";
}
