using System.Diagnostics;

namespace Versefold.Desktop.Tests.Support;

/// <summary>
/// A real Japanese input method for a test window: an X screen (Xvfb), a session bus, ibus with the mozc engine
/// switched on at launch, the typing window, then romaji typed as key presses and keys pressed (xdotool). Mozc
/// refuses to run as root, so as root the session runs as the user "nobody" in a folder of its own.
/// </summary>
internal static class InputMethodSession
{
    private const string Script = """
        #!/usr/bin/env bash
        # $1 folder, $2 test program, $3 expected text, $4 delay between keys (ms), then the steps: type:ROMAJI or key:KEYSYM
        set -u
        folder=$1 program=$2 expected=$3 delay=$4; shift 4
        export HOME="$folder/home" XDG_CONFIG_HOME="$folder/home/.config" DOTNET_CLI_HOME="$folder/home"
        export SDL_IM_MODULE=ibus GTK_IM_MODULE=ibus QT_IM_MODULE=ibus XMODIFIERS=@im=ibus
        ibus-daemon -x -d -r -n versefold-test >"$folder/ibus.log" 2>&1
        for i in $(seq 40); do ibus engine mozc-jp 2>/dev/null && break; sleep 0.25; done
        dotnet exec "$program" --typing-window "$folder/typed.txt" "$expected" >"$folder/window.log" 2>&1 &
        window=$!
        for i in $(seq 120); do grep -q ready "$folder/window.log" && break; sleep 0.5; done
        xdotool search --sync --classname versefold windowfocus --sync
        sleep 1
        for step in "$@"; do
          case $step in
            type:*) xdotool type --delay "$delay" "${step#type:}" ;;
            key:*) sleep 0.3; xdotool key "${step#key:}"; sleep 0.3 ;;
          esac
        done
        wait "$window"
        # The engine starts mozc's server as a daemon of its own, which outlives the session bus: end this session's.
        ibus exit 2>/dev/null
        for p in /proc/[0-9]*; do
          if [ "$(readlink "$p/exe" 2>/dev/null)" = /usr/lib/mozc/mozc_server ] && tr '\0' '\n' <"$p/environ" 2>/dev/null | grep -qxF "HOME=$HOME"; then
            kill "${p#/proc/}"
          fi
        done
        """;

    /// <summary>Runs the steps on <paramref name="x"/>'s screen; the committed text and the longest preedit the field showed.</summary>
    public static (string Text, string Composition) Type(XSession x, string folder, string expected, int delayMs, params string[] steps)
    {
        var home = Path.Combine(folder, "home", ".config", "mozc");
        Directory.CreateDirectory(home);
        // Hiragana input from the start: no key has to switch the engine on.
        File.WriteAllText(Path.Combine(home, "ibus_config.textproto"),
            "engines {\n  name : \"mozc-jp\"\n  longname : \"Mozc\"\n  layout : \"default\"\n  layout_variant : \"\"\n  layout_option : \"\"\n  rank : 80\n}\nactive_on_launch: True\n");
        var script = Path.Combine(folder, "session.sh");
        File.WriteAllText(script, Script.Replace("\r", string.Empty, StringComparison.Ordinal));
        var program = typeof(Program).Assembly.Location;
        var arguments = new List<string> { "dbus-run-session", "--", "bash", script, folder, program, expected, delayMs.ToString(System.Globalization.CultureInfo.InvariantCulture) };
        arguments.AddRange(steps);
        if (Environment.UserName == "root")
        {
            Run("chown", ["-R", "nobody", folder]);
            Run("chmod", ["755", Path.GetDirectoryName(folder)!]);
            arguments.InsertRange(0, ["setpriv", "--reuid=nobody", "--regid=nogroup", "--clear-groups", "--"]);
        }

        var info = new ProcessStartInfo(arguments[0]) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        arguments.Skip(1).ToList().ForEach(info.ArgumentList.Add);
        info.Environment["DISPLAY"] = x.Display;
        info.Environment.Remove("SDL_VIDEODRIVER");
        using var session = Process.Start(info)!;
        var output = session.StandardOutput.ReadToEndAsync();
        var errors = session.StandardError.ReadToEndAsync();
        if (!session.WaitForExit(120_000))
        {
            session.Kill(entireProcessTree: true);
            Assert.Fail("the input method session did not finish: " + errors.Result);
        }

        var typed = Path.Combine(folder, "typed.txt");
        Assert.True(File.Exists(typed), "the window wrote nothing: " + output.Result + errors.Result);
        return (File.ReadAllText(typed), File.ReadAllText(typed + ".composition"));
    }

    private static void Run(string file, string[] arguments)
    {
        var info = new ProcessStartInfo(file) { UseShellExecute = false };
        arguments.ToList().ForEach(info.ArgumentList.Add);
        using var process = Process.Start(info)!;
        process.WaitForExit();
    }
}
