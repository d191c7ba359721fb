/*
 * Records each message it handles and paints strokes on a 64 by 64 grid, so tests can compare both
 * order and picture between players.
 */
using KaiteAtete.Platform;

namespace KaiteAtete.Tests.Platform.Rooms;

/// <summary>A stand-in game controller: paints stroke segments on a small grid and writes down what it handled.</summary>
public sealed class StrokeBoard : Behaviour
{
    public const int Size = 64;
    public readonly bool[,] painted = new bool[Size, Size];
    public readonly List<string> handled = [];
    public bool sending;
    public bool ownCopyInsideSend;

    public void DrowRPC(Vector3 hitPos, Vector3 beforePos)
    {
        if (sending) ownCopyInsideSend = true;
        handled.Add("DrowRPC");
        // canvas-relative 0..1 on both axes, dabs along the segment
        var steps = (int)(Vector3.Distance(hitPos, beforePos) * Size * 2) + 1;
        for (var i = 0; i <= steps; i++)
        {
            var p = Vector3.Lerp(beforePos, hitPos, i / (float)steps);
            painted[Math.Clamp((int)(p.X * Size), 0, Size - 1), Math.Clamp((int)(p.Y * Size), 0, Size - 1)] = true;
        }
    }

    public void AllClearRPC()
    {
        handled.Add("AllClearRPC");
        Array.Clear(painted);
    }

    public void CorrectAnswer(int nodeIdx, string id, string name, int color) => handled.Add($"CorrectAnswer:{nodeIdx}:{name}");

    public void MoveGameScene(string[] odais, string[] roster) => handled.Add($"MoveGameScene:{odais.Length}:{roster.Length}");

    public int PaintedCount => painted.Cast<bool>().Count(x => x);
}
