namespace Morrowveil.Engine;

/// <summary>Where text sits in its rectangle.</summary>
public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>What text does at the right edge of its rectangle.</summary>
public enum HorizontalWrapMode
{
    /// <summary>Break lines between words (and between CJK characters) to fit the width.</summary>
    Wrap,
    /// <summary>Keep each line whole; it may run past the edges.</summary>
    Overflow,
}

/// <summary>What text does at the bottom of its rectangle.</summary>
public enum VerticalWrapMode
{
    /// <summary>Lines that do not fit the height are not shown.</summary>
    Truncate,
    /// <summary>All lines are shown; they may run past the edges.</summary>
    Overflow,
}

/// <summary>One laid-out line of a text: a range of its characters and the width they take.</summary>
public readonly record struct TextLine(int Start, int Length, float Width);
