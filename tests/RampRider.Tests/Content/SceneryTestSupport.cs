/*
 * Measures scenery for the tests: world boxes of one or many renderers, a depth-first walk over a
 * transform tree, and the weighted brightness of a colour. The box of a group is the union of the
 * single boxes.
 */
using System.Numerics;
using RampRider.Engine;

namespace RampRider.Tests.Content;

/// <summary>World-space boxes of primitive renderers (the unit shape's corners through its matrix).</summary>
static class Bounds
{
    public static (Vector3 Min, Vector3 Max) Of(MeshRenderer r)
    {
        var m = r.transform.localToWorldMatrix;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (int i = 0; i < 8; i++)
        {
            // Bits 0, 1 and 2 of i pick the side on x, y and z: i = 5 gives (0.5, -0.5, 0.5).
            var c = new Vector3((i & 1) == 0 ? -0.5f : 0.5f, (i & 2) == 0 ? -0.5f : 0.5f, (i & 4) == 0 ? -0.5f : 0.5f);
            var w = Vector3.Transform(c, m);
            min = Vector3.Min(min, w);
            max = Vector3.Max(max, w);
        }
        return (min, max);
    }

    /// <summary>
    /// An empty sequence returns the start values, with Min above Max.
    /// </summary>
    public static (Vector3 Min, Vector3 Max) Of(IEnumerable<MeshRenderer> rs)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var r in rs)
        {
            var (a, b) = Of(r);
            min = Vector3.Min(min, a);
            max = Vector3.Max(max, b);
        }
        return (min, max);
    }

    public static IEnumerable<Transform> Walk(Transform t)
    {
        yield return t;
        foreach (var c in t.Children)
            foreach (var d in Walk(c)) yield return d;
    }

    public static float Luminance(Color c) => 0.2126f * c.r + 0.7152f * c.g + 0.0722f * c.b;
}
