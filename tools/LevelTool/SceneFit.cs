using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace Zarvo.Tools.LevelTool;

/// <summary>
/// Keeps a laid-out level's scene in step with its grid: the camera's right bound, the countdown
/// (a second for every 2.5 columns, in whole half minutes) with the clock label showing it, and the
/// street lights listing every lamp. Edits only those values, so the file keeps its shape.
/// </summary>
internal static partial class SceneFit
{
    public static string Fit(string scene, Layout layout)
    {
        var maxX = (layout.Width - 11.0).ToString("0.0##", CultureInfo.InvariantCulture);
        scene = MaxX().Replace(scene, m => m.Groups[1].Value + maxX);
        var seconds = 30 * (int)Math.Ceiling((int)(layout.Width / 2.5) / 30.0);
        scene = ActualTime().Replace(scene, m => m.Groups[1].Value + seconds.ToString(CultureInfo.InvariantCulture));
        var clock = $"{seconds / 60:00}:{seconds % 60:00}";
        scene = ClockText().Replace(scene, m => m.Groups[1].Value + clock + "\"");

        var lamps = layout.Lamps().ToList();
        var list = LampList().Match(scene);
        if (list.Success && lamps.Count > 0)
        {
            var body = list.Groups["body"];
            var indent = body.Value[..body.Value.IndexOf('"')];
            var sb = new StringBuilder();
            for (var i = 0; i < lamps.Count; i++)
                sb.Append(indent).Append($"\"Lamp ({lamps[i].C},{lamps[i].Y})/Glow\"").Append(i < lamps.Count - 1 ? ",\n" : "\n");
            scene = scene[..body.Index] + sb + scene[(body.Index + body.Length)..];
        }
        return scene;
    }

    [GeneratedRegex(@"(""maxX"": )[0-9.]+")]
    private static partial Regex MaxX();

    [GeneratedRegex(@"(""actualTime"": )[0-9]+")]
    private static partial Regex ActualTime();

    [GeneratedRegex(@"(""Canvas/ClockPill/TimerText"": \{\s*""Text"": \{\s*""text"": "")[0-9:]+""")]
    private static partial Regex ClockText();

    // The entries of the street lights' "obj" list, one lamp a line.
    [GeneratedRegex(@"""type"": ""LightsOnOffScript"",\s*""obj"": \[\n(?<body>(?: *""Lamp \(\d+,\d+\)/Glow"",?\n)+)")]
    private static partial Regex LampList();
}
