using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Emberdeep.Engine;

namespace Emberdeep.Game.Core;

/// <summary>
/// Diagnostics: log lines go to the runtime's log; the wire-shape helpers are for debug views and have no
/// effect on play. They compile to nothing unless the build defines EMBERDEEP_DEBUG_DRAW, and no debug view
/// draws them yet.
/// </summary>
public static class Debugging
{
    public static void Log(string text) => Runtime.Current.Log.Info(text);

    public static void LogWarning(string text) => Runtime.Current.Log.Warning(text);

    public static void LogError(string text) => Runtime.Current.Log.Error(text);

    public static void LogFormat(string format, string text) => Runtime.Current.Log.Info(string.Format(CultureInfo.InvariantCulture, format, text));

    [Conditional("EMBERDEEP_DEBUG_DRAW")]
    public static void DrawLine(Vector3 start, Vector3 end, Vector4 color, float duration = 0f)
    {
    }

    [Conditional("EMBERDEEP_DEBUG_DRAW")]
    public static void DrawRay(Vector3 origin, Vector3 direction, Vector4 color, float duration = 0f)
    {
    }

    [Conditional("EMBERDEEP_DEBUG_DRAW")]
    public static void DrawArrow(Vector3 origin, Vector3 direction, Vector4 color, float duration = 0f)
    {
    }

    [Conditional("EMBERDEEP_DEBUG_DRAW")]
    public static void DrawCube(Vector3 center, Vector3 size, Vector4 color, float duration = 0f)
    {
    }

    [Conditional("EMBERDEEP_DEBUG_DRAW")]
    public static void DrawRect(Vector3 center, Vector2 size, Vector4 color, float duration = 0f)
    {
    }

    [Conditional("EMBERDEEP_DEBUG_DRAW")]
    public static void DrawOctahedron(Vector3 center, float radius, Vector4 color, float duration = 0f)
    {
    }

    [Conditional("EMBERDEEP_DEBUG_DRAW")]
    public static void DrawWireSphere(Vector3 center, float radius, Vector4 color, float duration = 0f)
    {
    }

    [Conditional("EMBERDEEP_DEBUG_DRAW")]
    public static void DrawDisk(Vector3 center, Vector3 normal, float radius, Vector4 color, float duration = 0f)
    {
    }
}
