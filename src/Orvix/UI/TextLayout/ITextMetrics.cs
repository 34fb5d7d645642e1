using Orvix.Assets;

namespace Orvix.UI;

/// <summary>What text layout needs from a font: advances, kerning and line metrics, all in pixels.</summary>
internal interface ITextMetrics
{
    float GetAdvance(int codepoint, int size, FontStyle style);

    float GetKerning(int left, int right, int size);

    /// <summary>Ascent above the baseline (positive).</summary>
    float GetAscent(int size);

    /// <summary>Baseline-to-baseline distance at line spacing 1.</summary>
    float GetLineHeight(int size);
}
