/*
 * Turns the command line into one options object in a single pass from left to right. Parse
 * returns either the complete set or null with a message, never a half-filled result. An option
 * given twice keeps its last value, and one left out keeps its default. The server text is only
 * checked here and stored whole; TrySplitServer is public so that it can be split again where host
 * and port are needed.
 */
using System.Globalization;

namespace Tidewright.App;

/// <summary>The command line: --headless, --frames N, --screenshot FILE, --platform, --channel, --data, --server, --hosts.</summary>
public sealed class AppOptions
{
    public bool Headless { get; private set; }
    /// <summary>
    /// -1 means not given, since Parse refuses anything below 1; the headless run then falls back
    /// to 600 frames.
    /// </summary>
    public int Frames { get; private set; } = -1;
    public string Screenshot { get; private set; }
    public string Platform { get; private set; } = "desktop";
    public int Channel { get; private set; }
    public string DataFolder { get; private set; }
    public string Server { get; private set; }
    public string HostsFile { get; private set; }
    public bool ShowHelp { get; private set; }

    public const string Usage =
        "Usage: Tidewright [--headless] [--frames N] [--screenshot FILE] [--platform desktop|android]\n" +
        "                  [--channel N] [--data DIR] [--server HOST:PORT] [--hosts FILE]";

    /// <summary>Reads the arguments; returns null with a message for anything it does not understand.</summary>
    public static AppOptions Parse(string[] args, out string error)
    {
        var o = new AppOptions();
        error = null;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            // Advances the loop's own index, so the value is consumed here and not read as an
            // option on the next pass.
            string Value()
            {
                if (i + 1 >= args.Length) throw new FormatException($"{a} needs a value");
                return args[++i];
            }
            // The checks below throw FormatException themselves, so they leave through the same
            // handler as a number that int.Parse cannot read.
            try
            {
                switch (a)
                {
                    case "--headless": o.Headless = true; break;
                    case "--frames":
                        o.Frames = int.Parse(Value(), NumberStyles.Integer, CultureInfo.InvariantCulture);
                        if (o.Frames < 1) throw new FormatException("--frames needs a positive number");
                        break;
                    case "--screenshot": o.Screenshot = Value(); break;
                    case "--platform":
                        // Lower-cased before the check, so "Android" is accepted and later
                        // comparisons need only the lower-case form.
                        o.Platform = Value().ToLowerInvariant();
                        if (o.Platform is not ("desktop" or "android")) throw new FormatException("--platform is desktop or android");
                        break;
                    case "--channel": o.Channel = int.Parse(Value(), NumberStyles.Integer, CultureInfo.InvariantCulture); break;
                    case "--data": o.DataFolder = Value(); break;
                    case "--server":
                        o.Server = Value();
                        if (!TrySplitServer(o.Server, out _, out _)) throw new FormatException("--server is HOST:PORT");
                        break;
                    case "--hosts": o.HostsFile = Value(); break;
                    // Only sets a flag: the remaining arguments are still parsed, and a bad one
                    // after it still gives an error.
                    case "-h": case "--help": o.ShowHelp = true; break;
                    default: throw new FormatException($"unknown option {a}");
                }
            }
            catch (FormatException e)
            {
                error = e.Message;
                return null;
            }
            catch (OverflowException)
            {
                // Reached when the digits do not fit an int, as with --frames 3000000000.
                error = $"{a}: number out of range";
                return null;
            }
        }
        return o;
    }

    /// <summary>
    /// Splits at the last colon, so a bracketed IPv6 address works: "[::1]:7000" gives "::1" and
    /// 7000. Null, a text without a colon and an empty host are refused, as is a port outside 1 to
    /// 65535. Use the out values only when it returns true, because host is already set when the
    /// port is rejected.
    /// </summary>
    public static bool TrySplitServer(string text, out string host, out int port)
    {
        host = null;
        port = 0;
        int colon = text?.LastIndexOf(':') ?? -1;
        if (colon <= 0) return false;
        host = text[..colon].Trim('[', ']');
        return int.TryParse(text[(colon + 1)..], NumberStyles.Integer, CultureInfo.InvariantCulture, out port) && port is > 0 and < 65536;
    }
}
