using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Parsing;
using System.Text;

namespace Quorvi.Desktop;

/// <summary>
/// The program's command line, read by System.CommandLine from the table in
/// <see cref="DesktopOptions.All"/>. Values are only collected here; they are checked with the
/// values from the settings file and the environment, so every source gives the same messages.
/// </summary>
internal static class DesktopCommandLine
{
    private const string HELP_DESCRIPTION = "show this help and exit";

    /// <summary>What the command line asked for: help, or the given values by configuration key.</summary>
    internal sealed record Reading(bool HelpRequested, IReadOnlyList<KeyValuePair<string, string?>> Values);

    /// <summary>Reads <paramref name="args"/>; an unknown, repeated or value-less option is an <see cref="OptionException"/>.</summary>
    public static Reading Read(string[] args)
    {
        // Started from the menu there is nothing to read: the parser is not even built.
        if (args.Length == 0) return new Reading(false, []);
        var (root, options) = Build();
        // No response files: an argument starting with '@' is refused like any other stray argument.
        var result = root.Parse(Normalise(args), new ParserConfiguration { ResponseFileTokenReplacer = null });
        if (result.Action is HelpAction) return new Reading(true, []);

        // The parser would drop a leading "[name]" or end the options at "--"; neither means anything here.
        if (result.Tokens.FirstOrDefault(t => t.Type is TokenType.DoubleDash or TokenType.Directive) is { } ignored)
        {
            throw new OptionException($"unexpected argument '{ignored.Value}'");
        }
        if (result.UnmatchedTokens is [var stray, ..])
        {
            throw new OptionException(stray.StartsWith("--", StringComparison.Ordinal)
                ? $"unknown option '{stray}'"
                : $"unexpected argument '{stray}'");
        }

        var values = new List<KeyValuePair<string, string?>>();
        foreach (var (entry, option) in options)
        {
            if (result.GetResult(option) is not { } given) continue;
            if (given.IdentifierTokenCount > 1) throw new OptionException($"--{entry.Name} is given more than once");
            // A value that looks like an option means the value was left out.
            if (given.Tokens.Count == 0 || given.Tokens[0].Value.StartsWith("--", StringComparison.Ordinal))
            {
                throw new OptionException($"--{entry.Name} needs a value ({entry.ValueName})");
            }
            values.Add(KeyValuePair.Create(entry.Key, (string?)given.Tokens[0].Value));
        }
        if (result.Errors.Count > 0) throw new OptionException(result.Errors[0].Message);
        return new Reading(false, values);
    }

    public static string HelpText()
    {
        var (root, _) = Build();
        var text = new StringBuilder();
        text.AppendLine("Usage: quorvi [options]");
        text.AppendLine();
        text.AppendLine("Options:");
        var rows = root.Options.Select(o => (o.HelpName == null ? o.Name : $"{o.Name} {o.HelpName}", o.Description ?? "")).ToList();
        var width = rows.Max(r => r.Item1.Length) + 2;
        foreach (var (left, help) in rows) text.Append("  ").Append(left.PadRight(width)).AppendLine(help);
        text.AppendLine();
        text.AppendLine($"Every option can also be set in {DesktopOptions.SettingsFile} beside the program (\"DataDir\": \"...\")");
        text.AppendLine($"or as an environment variable ({DesktopOptions.EnvironmentPrefix}DATADIR=...); the command line wins.");
        text.AppendLine("Exit codes: 0 success, 1 failure while running, 2 bad options.");
        return text.ToString();
    }

    private static (RootCommand Root, IReadOnlyList<(DesktopOption Entry, Option<string> Option)> Options) Build()
    {
        var root = new RootCommand("Quorvi");
        // Only the options in the table and help: no --version, no [directives].
        root.Options.Clear();
        root.Directives.Clear();
        var options = DesktopOptions.All
            .Select(entry => (entry, new Option<string>("--" + entry.Name)
            {
                HelpName = entry.ValueName,
                Description = entry.Help,
                // Counted and explained in Read rather than by the parser's own messages.
                Arity = ArgumentArity.ZeroOrOne,
            }))
            .ToList();
        foreach (var (_, option) in options) root.Options.Add(option);
        root.Options.Add(new HelpOption("--help", "-h", "-?") { Description = HELP_DESCRIPTION });
        return (root, options);
    }

    /// <summary>
    /// Option names match whatever their case, and "--name=" is an empty value rather than a
    /// missing one; values keep their case.
    /// </summary>
    private static string[] Normalise(string[] args) =>
        args.SelectMany(arg =>
        {
            if (arg.Length <= 2 || !arg.StartsWith("--", StringComparison.Ordinal)) return [arg];
            var split = arg.IndexOfAny(['=', ':']);
            if (split < 0) return [arg.ToLowerInvariant()];
            var name = arg[..split].ToLowerInvariant();
            return split == arg.Length - 1 ? new[] { name, "" } : [name + arg[split..]];
        }).ToArray();
}
