using System.Net;
using LocalCloud.Input;
using Microsoft.AspNetCore.Http;

namespace LocalCloud.Auth;

// The page an out-of-band link opens (`emulator/action?mode=resetPassword&oobCode=…`): a form for the new password,
// so a player who asked for a reset can finish it from the outbox's link in a browser.
internal sealed partial class AuthService
{
    async Task ActionPage(HttpContext http)
    {
        var mode = http.Request.Query["mode"].ToString();
        var code = http.Request.Query["oobCode"].ToString();
        if (mode != "resetPassword" || code == "")
        {
            await Page(http, 400, "This link is not a password reset link.");
            return;
        }
        try
        {
            if (http.Request.Method == "POST")
            {
                var form = FormInput.Parse(await ReadBytes(http)) ?? throw new AuthError("INVALID_ARGUMENT");
                var info = manager.ResetPassword(code, form["newPassword"].ToString());
                await Page(http, 200, $"The password of {info.Account.Email} has been changed. You can sign in with it now.");
                return;
            }
            var account = manager.CheckResetCode(code);
            await Page(http, 200, $"Choose a new password for {account.Account.Email}.", form: true);
        }
        catch (AuthError e)
        {
            var text = e.Message switch
            {
                "EXPIRED_OOB_CODE" => "This link has expired. Ask for a new one from the game's sign-in screen.",
                "INVALID_OOB_CODE" => "This link has been used already or is not valid.",
                var m when m.StartsWith("WEAK_PASSWORD", StringComparison.Ordinal) => "The password needs at least 6 characters.",
                "USER_DISABLED" => "This account is disabled.",
                _ => "The password could not be changed.",
            };
            await Page(http, 400, text, form: e.Message.StartsWith("WEAK_PASSWORD", StringComparison.Ordinal));
        }
    }

    static Task Page(HttpContext http, int status, string message, bool form = false)
    {
        http.Response.StatusCode = status;
        http.Response.ContentType = "text/html; charset=utf-8";
        http.Response.Headers["Content-Security-Policy"] = "default-src 'none'; style-src 'unsafe-inline'; form-action 'self'";
        var body = $"<p>{WebUtility.HtmlEncode(message)}</p>";
        if (form)
            body += "<form method=\"post\"><label>New password <input type=\"password\" name=\"newPassword\" minlength=\"6\" required autofocus></label> <button>Save</button></form>";
        return http.Response.WriteAsync($"<!doctype html><html><head><meta charset=\"utf-8\"><title>Reset your password</title>" +
            "<style>body{font:16px sans-serif;margin:3em auto;max-width:32em}</style></head><body><h1>Reset your password</h1>" + body + "</body></html>");
    }
}
