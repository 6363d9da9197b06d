using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Common.ConvexHull;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

// Ported step for step from Aether.Physics2D's Bayazit decomposition (Copyright (c) Kastellanos Nikolaos,
// based on the Farseer Physics Engine): this file is under the Microsoft Public License (MS-PL) as its
// original is, not under the project's MIT licence; the licence's text is in THIRD-PARTY-NOTICES.md.

namespace Engine.Physics;

/// <summary>
/// The solver's convex decomposition of a simple outline (Bayazit's: cut at each reflex corner towards the
/// best corner it sees, or to the middle of the two edges its sides run into), step for step and with the
/// solver's own arithmetic, so a shape gets the same pieces as from <c>Triangulate.ConvexPartition</c>, but
/// with a bound on how deep the cuts go. The solver's copy recurses without end when a cut makes no
/// progress: a sampled straight side whose points wander off the line by a float's last digit leaves,
/// after a few cuts, a sliver of no area whose corners all lie on that line, where whether a corner turns
/// in or out is rounding noise. From such a reflex corner the cut goes to its neighbour: it peels off a
/// piece of two corners and hands back the same sliver, for ever. Here a cut deeper than
/// <see cref="MaxDepth"/> ends the decomposition with no pieces and the shape is refused.
/// </summary>
internal static class ConvexSplit
{
    /// <summary>
    /// How deep the cuts may go. Each cut of a simple outline leaves pieces with fewer corners, so a shape
    /// needs at most about as many levels as it has corners; the shapes of the shipped levels need four.
    /// </summary>
    public const int MaxDepth = 256;

    /// <summary>
    /// The convex pieces of a counter-clockwise simple outline with more than three corners, or null when
    /// the cuts would go deeper than <see cref="MaxDepth"/>.
    /// </summary>
    public static List<Vertices>? Partition(Vertices outline)
    {
        var pieces = new List<Vertices>();
        if (outline.Count <= 3)
        {
            pieces.Add(outline);
            return pieces;
        }

        if (!Split(outline, 0, pieces))
        {
            return null;
        }

        // As the solver's partition does after its decomposition: drop what its polygons cannot be.
        for (var i = pieces.Count - 1; i >= 0; i--)
        {
            if (!IsValidPiece(pieces[i]))
            {
                pieces.RemoveAt(i);
            }
        }

        return pieces;
    }

    private static bool Split(Vertices v, int depth, List<Vertices> into)
    {
        if (depth > MaxDepth)
        {
            return false;
        }

        for (var i = 0; i < v.Count; i++)
        {
            if (!IsReflex(i, v))
            {
                continue;
            }

            // Where the two sides of the reflex corner, carried on past it, first meet the outline.
            var lowerDist = float.MaxValue;
            var upperDist = float.MaxValue;
            var lowerPoint = default(AVector2);
            var upperPoint = default(AVector2);
            var lowerIndex = 0;
            var upperIndex = 0;
            for (var j = 0; j < v.Count; j++)
            {
                if (Left(At(i - 1, v), At(i, v), At(j, v)) && RightOn(At(i - 1, v), At(i, v), At(j - 1, v)))
                {
                    var p = LineTools.LineIntersect(At(i - 1, v), At(i, v), At(j, v), At(j - 1, v));
                    if (Right(At(i + 1, v), At(i, v), p))
                    {
                        var d = SquareDist(At(i, v), p);
                        if (d < lowerDist)
                        {
                            lowerDist = d;
                            lowerPoint = p;
                            lowerIndex = j;
                        }
                    }
                }

                if (Left(At(i + 1, v), At(i, v), At(j + 1, v)) && RightOn(At(i + 1, v), At(i, v), At(j, v)))
                {
                    var p = LineTools.LineIntersect(At(i + 1, v), At(i, v), At(j, v), At(j + 1, v));
                    if (Left(At(i - 1, v), At(i, v), p))
                    {
                        var d = SquareDist(At(i, v), p);
                        if (d < upperDist)
                        {
                            upperDist = d;
                            upperIndex = j;
                            upperPoint = p;
                        }
                    }
                }
            }

            Vertices lower;
            Vertices upper;
            if (lowerIndex == (upperIndex + 1) % v.Count)
            {
                // No corner between the two hits: cut to the middle of them.
                var middle = (lowerPoint + upperPoint) / 2f;
                lower = Copy(i, upperIndex, v);
                lower.Add(middle);
                upper = Copy(lowerIndex, i, v);
                upper.Add(middle);
            }
            else
            {
                // The best corner the reflex one sees between the hits: near, and reflex itself if it can be.
                var highestScore = 0.0;
                var best = lowerIndex;
                while (upperIndex < lowerIndex)
                {
                    upperIndex += v.Count;
                }

                for (var j = lowerIndex; j <= upperIndex; j++)
                {
                    if (!CanSee(i, j, v))
                    {
                        continue;
                    }

                    double score = 1f / (SquareDist(At(i, v), At(j, v)) + 1f);
                    if (!IsReflex(j, v))
                    {
                        score += 1.0;
                    }
                    else if (RightOn(At(j - 1, v), At(j, v), At(i, v)) && LeftOn(At(j + 1, v), At(j, v), At(i, v)))
                    {
                        score += 3.0;
                    }
                    else
                    {
                        score += 2.0;
                    }

                    if (score > highestScore)
                    {
                        best = j;
                        highestScore = score;
                    }
                }

                lower = Copy(i, best, v);
                upper = Copy(best, i, v);
            }

            return Split(lower, depth + 1, into) && Split(upper, depth + 1, into);
        }

        // Convex: kept, or halved while it has more corners than the solver's polygons hold.
        if (v.Count > nkast.Aether.Physics2D.Settings.MaxPolygonVertices)
        {
            return Split(Copy(0, v.Count / 2, v), depth + 1, into) && Split(Copy(v.Count / 2, 0, v), depth + 1, into);
        }

        into.Add(v);
        return true;
    }

    // The hull of a piece that reads as not convex is checked again; rounding can make the hull read as
    // not convex too, for ever (the solver's copy then overflows the stack), so after a few hulls the piece
    // is left out.
    private const int MaxHullChecks = 8;

    private static bool IsValidPiece(Vertices piece, int hulls = 0)
    {
        if (hulls > MaxHullChecks)
        {
            return false;
        }

        var error = piece.CheckPolygon();
        switch (error)
        {
            case PolygonError.InvalidAmountOfVertices:
            case PolygonError.NotSimple:
            case PolygonError.AreaTooSmall:
            case PolygonError.SideTooSmall:
                return false;
            case PolygonError.NotCounterClockWise:
                piece.Reverse();
                break;
            case PolygonError.NotConvex:
                // The solver checks the hull of such a piece but keeps the piece itself.
                return IsValidPiece(GiftWrap.GetConvexHull(piece), hulls + 1);
        }

        return true;
    }

    private static AVector2 At(int i, Vertices v)
    {
        var n = v.Count;
        return v[i < 0 ? n - 1 - ((-i - 1) % n) : i % n];
    }

    private static Vertices Copy(int from, int to, Vertices v)
    {
        while (to < from)
        {
            to += v.Count;
        }

        var copy = new Vertices(to);
        for (; from <= to; from++)
        {
            copy.Add(At(from, v));
        }

        return copy;
    }

    private static bool CanSee(int i, int j, Vertices v)
    {
        if (IsReflex(i, v))
        {
            if (LeftOn(At(i, v), At(i - 1, v), At(j, v)) && RightOn(At(i, v), At(i + 1, v), At(j, v)))
            {
                return false;
            }
        }
        else if (RightOn(At(i, v), At(i + 1, v), At(j, v)) || LeftOn(At(i, v), At(i - 1, v), At(j, v)))
        {
            return false;
        }

        if (IsReflex(j, v))
        {
            if (LeftOn(At(j, v), At(j - 1, v), At(i, v)) && RightOn(At(j, v), At(j + 1, v), At(i, v)))
            {
                return false;
            }
        }
        else if (RightOn(At(j, v), At(j + 1, v), At(i, v)) || LeftOn(At(j, v), At(j - 1, v), At(i, v)))
        {
            return false;
        }

        for (var k = 0; k < v.Count; k++)
        {
            var next = (k + 1) % v.Count;
            if (next != i && k != i && next != j && k != j && LineTools.LineIntersect(At(i, v), At(j, v), At(k, v), At(k + 1, v), out _))
            {
                return false;
            }
        }

        return true;
    }

    private static bool IsReflex(int i, Vertices v) => Right(At(i - 1, v), At(i, v), At(i + 1, v));

    private static bool Left(AVector2 a, AVector2 b, AVector2 c) => MathUtils.Area(ref a, ref b, ref c) > 0f;

    private static bool LeftOn(AVector2 a, AVector2 b, AVector2 c) => MathUtils.Area(ref a, ref b, ref c) >= 0f;

    private static bool Right(AVector2 a, AVector2 b, AVector2 c) => MathUtils.Area(ref a, ref b, ref c) < 0f;

    private static bool RightOn(AVector2 a, AVector2 b, AVector2 c) => MathUtils.Area(ref a, ref b, ref c) <= 0f;

    private static float SquareDist(AVector2 a, AVector2 b)
    {
        var dx = b.X - a.X;
        var dy = b.Y - a.Y;
        return (dx * dx) + (dy * dy);
    }
}
