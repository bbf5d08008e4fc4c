/*
 * Passes each measurement on to the wrapped measurer unchanged and adds the bytes the calling
 * thread allocated meanwhile to the shared WindowAllocations total, which the benchmark subtracts
 * from a frame's allocations to get the game's share.
 */
using Curbside.Engine.UI;

namespace Curbside.WindowBench;

/// <summary>The window's text measuring for the UI layout, with what it allocates counted in <see cref="WindowAllocations"/>.</summary>
internal sealed class CountedTextMeasurer(ITextMeasurer inner) : ITextMeasurer
{
    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize, bool bold)
    {
        // The thread's running count before the call; End adds only the growth since then.
        long begun = WindowAllocations.Begin();
        float value = inner.MeasureWidth(text, fontSize, bold);
        WindowAllocations.End(begun);
        return value;
    }

    public float LineHeight(float fontSize)
    {
        long begun = WindowAllocations.Begin();
        float value = inner.LineHeight(fontSize);
        WindowAllocations.End(begun);
        return value;
    }

    public float LetterSpacing(float fontSize)
    {
        long begun = WindowAllocations.Begin();
        float value = inner.LetterSpacing(fontSize);
        WindowAllocations.End(begun);
        return value;
    }
}
