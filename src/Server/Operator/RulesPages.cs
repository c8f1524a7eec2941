using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using static Fivefold.Server.Html;

namespace Fivefold.Server;

/// <summary>
/// The rules page: the rules file as a form and as raw JSON. A change is checked with the same reader
/// the server uses at load, shown as a diff, and only then saved; the previous file is kept.
/// </summary>
internal static class RulesPages
{
    private const string FIELD = "f:";

    public static void Map(RouteGroupBuilder group, ServerContext s)
    {
        OperatorPages.GetPage(group, "/rules", s, p =>
        {
            var saved = p.Http.Request.Query["saved"] == "1";
            return Task.FromResult(OperatorPages.Page(EditPage(s, p.FormToken, saved ? Note("ok", "The rules were saved and are in force.") : null)));
        });

        OperatorPages.PostForm(group, "/rules/preview", s, (p, form) =>
        {
            var current = s.Rules.ReadText();
            string? candidate;
            string error;
            if (form["mode"] == "raw")
            {
                candidate = form["raw"].ToString();
                error = "";
            }
            else
            {
                var fields = form.Where(kv => kv.Key.StartsWith(FIELD, StringComparison.Ordinal))
                    .Select(kv => new KeyValuePair<string, string>(kv.Key[FIELD.Length..], kv.Value.ToString()));
                candidate = RulesForm.Apply(current, fields, out error);
            }
            if (candidate != null && RulesParser.TryParse(candidate, out error) != null)
                return Task.FromResult(OperatorPages.Page(PreviewPage(current, candidate, p.FormToken)));
            return Task.FromResult(OperatorPages.Page(EditPage(s, p.FormToken, Note("error", "Not saved: " + error), candidate), 400));
        }).WithMetadata(new NeedsRole(OperatorRoles.RulesEditor));

        OperatorPages.PostForm(group, "/rules/save", s, async (p, form) =>
        {
            var candidate = form["rules"].ToString();
            var current = s.Rules.ReadText();
            if (form["base"] != Hash(current))
                return OperatorPages.Page(EditPage(s, p.FormToken,
                    Note("error", "The rules file changed since this preview was made; nothing was saved. Make the change again."), candidate), 409);
            var error = s.Rules.Save(candidate);
            if (error != null)
                return OperatorPages.Page(EditPage(s, p.FormToken, Note("error", "Not saved: " + error), candidate), 400);
            await s.Auth.AuditAsync(p.Who, "rules-saved", RulesFile.FILE_NAME, current, candidate, p.Http.RequestAborted);
            return Results.Redirect("/operator/rules?saved=1", false, false);
        }).WithMetadata(new NeedsRole(OperatorRoles.RulesEditor));
    }

    private static string EditPage(ServerContext s, string formToken, string? message, string? rawDraft = null)
    {
        var current = s.Rules.ReadText();
        var sb = new StringBuilder();
        if (message != null) sb.Append(message);
        sb.Append("<p class=\"muted\">Changes are checked as the server checks the file at start, shown as a diff, and saved only after you confirm. ")
          .Append("The previous file is kept in the folder ").Append(E(RulesFile.HISTORY_FOLDER)).Append(" (the newest ").Append(RulesFile.HISTORY_KEPT).Append(").</p>");
        List<RulesForm.Leaf> leaves;
        try
        {
            leaves = RulesForm.FormLeaves(JsonNode.Parse(current));
        }
        catch (System.Text.Json.JsonException)
        {
            leaves = [];
            sb.Append(Note("warn", "The rules file on disk is not JSON, so the form cannot show it; edit it as raw JSON below."));
        }
        if (leaves.Count > 0)
        {
            sb.Append("<h2>As a form</h2><form method=\"post\" action=\"/operator/rules/preview\">").Append(FormToken(formToken))
              .Append("<input type=\"hidden\" name=\"mode\" value=\"form\"><div class=\"scroll\"><table class=\"stack\"><thead><tr><th>Setting</th><th>Value</th></tr></thead><tbody>");
            foreach (var leaf in leaves)
            {
                sb.Append("<tr><td>").Append(E(leaf.Pointer));
                if (leaf.Absent) sb.Append(" <span class=\"muted\">(optional, not set)</span>");
                sb.Append("</td><td>");
                var name = E(FIELD + leaf.Pointer);
                if (leaf.Kind == "bool")
                    sb.Append($"<select name=\"{name}\"><option{(leaf.Value == "true" ? " selected" : "")}>true</option><option{(leaf.Value == "false" ? " selected" : "")}>false</option></select>");
                else
                    sb.Append($"<input name=\"{name}\" value=\"{E(leaf.Value)}\"{(leaf.Kind == "number" ? " inputmode=\"decimal\"" : "")}{(leaf.Pointer.EndsWith("/display_name", StringComparison.Ordinal) ? $" maxlength=\"{RulesParser.MAX_DISPLAY_NAME}\"" : "")} size=\"30\">");
                sb.Append("</td></tr>");
            }
            sb.Append("</tbody></table></div><p><button type=\"submit\">Check and show changes</button></p></form>");
        }
        sb.Append("<h2>As raw JSON</h2><form method=\"post\" action=\"/operator/rules/preview\">").Append(FormToken(formToken))
          .Append("<input type=\"hidden\" name=\"mode\" value=\"raw\"><textarea name=\"raw\" spellcheck=\"false\">").Append(E(rawDraft ?? current))
          .Append("</textarea><p><button type=\"submit\">Check and show changes</button></p></form>");
        return Page("Rules", sb.ToString(), formToken, "Rules");
    }

    private static string PreviewPage(string current, string candidate, string formToken)
    {
        var diff = RulesForm.Diff(current, candidate);
        var sb = new StringBuilder();
        if (diff.Count == 0)
        {
            sb.Append(Note("warn", "The rules are valid, and nothing would change."));
        }
        else
        {
            sb.Append(Note("ok", $"The rules are valid. {diff.Count} value(s) would change:"))
              .Append("<div class=\"scroll\"><table><thead><tr><th>Setting</th><th>Now</th><th>After saving</th></tr></thead><tbody>");
            foreach (var (pointer, before, after) in diff)
                sb.Append("<tr><td>").Append(E(pointer)).Append("</td><td class=\"wrap diff-old\">").Append(before == null ? "(absent)" : E(before))
                  .Append("</td><td class=\"wrap diff-new\">").Append(after == null ? "(removed)" : E(after)).Append("</td></tr>");
            sb.Append("</tbody></table></div>");
        }
        sb.Append("<div class=\"actions\" style=\"margin-top:14px\"><form method=\"post\" action=\"/operator/rules/save\">").Append(FormToken(formToken))
          .Append("<input type=\"hidden\" name=\"base\" value=\"").Append(Hash(current)).Append("\">")
          .Append("<input type=\"hidden\" name=\"rules\" value=\"").Append(E(candidate)).Append("\">")
          .Append("<button type=\"submit\" id=\"save-rules\">Save these rules</button></form><a class=\"button secondary\" href=\"/operator/rules\">Back without saving</a></div>");
        return Page("Rules: check the change", sb.ToString(), formToken, "Rules");
    }

    private static string Hash(string text) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text)));
}
