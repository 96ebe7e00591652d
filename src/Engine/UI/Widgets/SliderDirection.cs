/*
 * Splits a direction into an axis index, 0 for horizontal and 1 for vertical, and a flag for
 * values growing leftward or downward.
 */
namespace Engine.UI;

/// <summary>Which way a slider's or scrollbar's value grows.</summary>
public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

internal static class SliderDirections
{
    public static int Axis(this SliderDirection d) => d is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;

    public static bool Reversed(this SliderDirection d) => d is SliderDirection.RightToLeft or SliderDirection.TopToBottom;
}
