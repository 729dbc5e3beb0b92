/*
 * Turns the text of a graph request into a checked GraphQuery, which SocialGraph then answers.
 * Parse splits the path from the query, accepts only known nodes and edges, reads "fields" and
 * "limit", and hands the field list to ParseFields, which builds one GraphField per
 * comma-separated entry with the generated regexes. Bad input ends in a ServiceFailure with
 * InvalidGraphPath, so a query returned by Parse has at least one field and a limit from 1 to
 * MaxLimit. It needs no store or token.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Brindor.Protocol.Http;

namespace Brindor.Services.Social;

/// <summary>One requested field of a graph query, e.g. "picture.width(200).height(200)".</summary>
public sealed record GraphField(string Name, IReadOnlyDictionary<string, int> Modifiers)
{
    public int Modifier(string name, int fallback) => Modifiers.TryGetValue(name, out int v) ? v : fallback;
}

/// <summary>
/// A graph request by path: a node ("me" or a user id) and an optional edge ("friends", "invitable_friends"),
/// with the "fields" and "limit" of its query.
/// </summary>
public sealed partial record GraphQuery(string Node, string? Edge, IReadOnlyList<GraphField> Fields, int Limit)
{
    /// <summary>
    /// Larger limits are lowered to this without an error: "limit=9000" gives 5000.
    /// </summary>
    public const int MaxLimit = 5000;
    public const int DefaultLimit = 25;

    /// <summary>Parses a path with its query, e.g. "/me/invitable_friends?limit=5000&amp;fields=id,name".</summary>
    public static GraphQuery Parse(string pathAndQuery)
    {
        if (pathAndQuery.Length > 2000) throw Invalid("The graph path is too long.");
        int q = pathAndQuery.IndexOf('?');
        string path = (q < 0 ? pathAndQuery : pathAndQuery[..q]).Trim('/');
        string query = q < 0 ? "" : pathAndQuery[(q + 1)..];
        // Empty segments are dropped, so "/me//friends/" reads the same as "me/friends".
        string[] segments = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (segments.Length is 0 or > 2) throw Invalid($"Unknown path '{path}'.");
        string node = segments[0];
        if (node != "me" && !UserId().IsMatch(node)) throw Invalid($"Unknown node '{node}'.");
        string? edge = segments.Length == 2 ? segments[1] : null;
        if (edge is not null and not ("friends" or "invitable_friends")) throw Invalid($"Unknown edge '{edge}'.");

        // Null means the query had no "fields" and selects "id,name"; "fields=" gives an empty
        // text, which ParseFields refuses.
        string? fields = null;
        int limit = DefaultLimit;
        // Unknown keys are ignored, and when a key is repeated the last value wins.
        foreach (string pair in query.Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            int eq = pair.IndexOf('=');
            string key = Uri.UnescapeDataString(eq < 0 ? pair : pair[..eq]);
            string value = eq < 0 ? "" : Uri.UnescapeDataString(pair[(eq + 1)..].Replace('+', ' '));
            if (key == "fields") fields = value;
            else if (key == "limit")
            {
                // NumberStyles.None allows digits only, so signs, blanks and an empty value are
                // refused, and so is a number too large for an int.
                if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out limit) || limit < 1)
                    throw Invalid("The limit must be a positive whole number.");
                limit = Math.Min(limit, MaxLimit);
            }
        }
        return new GraphQuery(node, edge, ParseFields(fields ?? "id,name"), limit);
    }

    private static List<GraphField> ParseFields(string text)
    {
        var fields = new List<GraphField>();
        foreach (string raw in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var match = Field().Match(raw);
            if (!match.Success) throw Invalid($"Cannot read the field '{raw}'.");
            string name = match.Groups["name"].Value;
            if (name is not ("id" or "name" or "picture")) throw Invalid($"Tried accessing nonexisting field ({name}).");
            var modifiers = new Dictionary<string, int>(StringComparer.Ordinal);
            // The repeated group keeps one capture per modifier: "picture.width(200).height(100)"
            // yields ".width(200)" and ".height(100)". A modifier given twice keeps its last
            // value.
            foreach (Capture c in match.Groups["mod"].Captures)
            {
                var m = Modifier().Match(c.Value);
                // Past what a number holds is as much as one can ask for; sizes are clamped where they are used.
                modifiers[m.Groups[1].Value] = int.TryParse(m.Groups[2].Value, NumberStyles.None, CultureInfo.InvariantCulture, out int v) ? v : int.MaxValue;
            }
            fields.Add(new GraphField(name, modifiers));
        }
        // Reached with an empty list for text such as "" or ",,", whose entries are all removed by
        // the split.
        if (fields.Count == 0) throw Invalid("Name at least one field.");
        return fields;
    }

    private static ServiceFailure Invalid(string message) => new(ErrorCodes.InvalidGraphPath, message);

    // \z, not $: $ also matches before a final line break.
    [GeneratedRegex(@"^[0-9]{1,20}\z")]
    private static partial Regex UserId();

    /// <summary>
    /// The digits are bounded but may still exceed an int, which ParseFields handles. Modifier
    /// names are not checked against a list here.
    /// </summary>
    [GeneratedRegex(@"^(?<name>[a-z_]{1,30})(?<mod>\.[a-z]{1,10}\([0-9]{1,20}\))*\z")]
    private static partial Regex Field();

    [GeneratedRegex(@"^\.([a-z]+)\(([0-9]+)\)\z")]
    private static partial Regex Modifier();
}
