using System.Globalization;
using System.Text;
using Engine.Core;

namespace Tintrill.Generated;

/// <summary>
/// Makes a level script from a seed and a step of difficulty: a pipe high up, a cup on the ground beside
/// it, and with each step more in the way (a post under the pipe, a wall between, a loose crate, a second
/// pipe and cup). Every place is a whole number of twentieths of a unit drawn from the game's own seeded
/// generator and written invariant, so a seed gives the same text on every machine. The script has no
/// budget and no hint yet: the proof (<see cref="LevelMaker"/>) adds both.
/// </summary>
public static class LevelGenerator
{
    /// <summary>The ground's top, where the shipped levels have it.</summary>
    public const float GroundY = -4.2f;

    /// <summary>The ink the proof searches with before the level's own budget is known.</summary>
    public const float SearchInk = 20f;

    private const int Unit = 20;

    private static readonly string[] Colours = ["blue", "purple", "green", "orange", "pink", "lightblue", "yellow", "red"];

    /// <summary>The script of one level; <paramref name="variant"/> picks another level of the same seed and step.</summary>
    public static string Script(int seed, int step, int variant = 0)
    {
        var random = new GameRandom(unchecked((seed * 7919) + (variant * 104729) + (step * 31)));
        var text = new StringBuilder();
        Line(text, "ground ground -4.2");
        var twoCups = step >= 8 && random.Range(0, 3) > 0;
        if (twoCups)
        {
            // Two pipes in the middle, each pouring towards a cup on its own side.
            var first = random.Range(0, Colours.Length);
            var second = (first + 1 + random.Range(0, Colours.Length - 1)) % Colours.Length;
            Pour(text, random, step, Colours[first], -1, "left");
            Pour(text, random, step, Colours[second], 1, "right");
        }
        else
        {
            Pour(text, random, step, Colours[random.Range(0, Colours.Length)], random.Range(0, 2) == 0 ? -1 : 1, null);
        }

        return text.ToString();
    }

    // One pipe and its cup. A side of 0 lets the pipe stand anywhere; -1 or 1 keeps it on that half.
    private static void Pour(StringBuilder text, GameRandom random, int step, string colour, int side, string? half)
    {
        var name = half == null ? "" : "-" + half;
        var hard = Math.Min(step, 12);

        // Whole twentieths: the pipe, then the cup beside it, farther with each step.
        var pipeX = half == null ? random.Range(-70, 71) : side * random.Range(10, 40);
        var pipeY = random.Range(52, 84);
        var toward = half == null ? -Math.Sign(pipeX == 0 ? 1 : pipeX) : side;
        var apart = 44 + (hard * 5) + random.Range(0, 20);
        var cupX = Math.Clamp(pipeX + (toward * apart), -92, 92);
        if (Math.Abs(cupX - pipeX) < 40)
        {
            cupX = pipeX - (toward * apart);
        }

        cupX = Math.Clamp(cupX, -92, 92);
        var towardCup = Math.Sign(cupX - pipeX);
        Line(text, $"pipe pipe{name} {U(pipeX)} {U(pipeY)} {colour} count {40 + (hard * 2)}");
        Line(text, $"cup cup{name} {U(cupX)} -3.45 {colour}");

        // A backboard behind the cup catches water that overshoots; it goes once a few steps are played.
        if (step < 4 || random.Range(0, 2) == 0)
        {
            var board = Math.Clamp(cupX + (towardCup * 19), -104, 104);
            Line(text, $"block backboard{name} {U(board)} -3.1 0.5 2.2");
        }

        // A post under the pipe: the water lands on it and must be led off its top.
        if (step >= 2)
        {
            var top = random.Range(-50, -10 + (hard * 2));
            var height = top - (int)(GroundY * Unit);
            Line(text, $"block post{name} {U(pipeX + random.Range(-4, 5))} {U2(top + (int)(GroundY * Unit))} 0.5 {U(height)}");
        }

        // A wall between pipe and cup, higher with the steps: the line must pass over it.
        if (step >= 5 && Math.Abs(cupX - pipeX) >= 60)
        {
            var wallX = (pipeX + cupX) / 2;
            var top = Math.Min(-60 + ((hard - 5) * 6) + random.Range(0, 10), pipeY - 40);
            var height = top - (int)(GroundY * Unit);
            Line(text, $"block wall{name} {U(wallX)} {U2(top + (int)(GroundY * Unit))} 0.4 {U(height)}");
        }

        // A loose crate on the ground near the cup, in the way of water that falls short.
        if (step >= 3 && random.Range(0, 3) == 0)
        {
            var crateX = cupX - (towardCup * random.Range(24, 34));
            Line(text, $"crate crate{name} {U(crateX)} {U(((int)(GroundY * Unit)) + 8)}");
        }
    }

    private static void Line(StringBuilder text, string line) => text.Append(line).Append('\n');

    // Twentieths of a unit as the script writes numbers.
    private static string U(int twentieths) => (twentieths / (decimal)Unit).ToString(CultureInfo.InvariantCulture);

    // The middle of a span given as the sum of its two ends in twentieths.
    private static string U2(int sumOfEnds) => (sumOfEnds / (decimal)(2 * Unit)).ToString(CultureInfo.InvariantCulture);
}
