namespace Brivolt.Rules;

/// <summary>What a clock value does to the round's title.</summary>
public enum TitleChange
{
    /// <summary>The title stays as it is.</summary>
    Unchanged,

    /// <summary>The product title, "BRIVOLT".</summary>
    Product,

    /// <summary>The empty title.</summary>
    Empty,

    /// <summary>The round's acronym (the text of "quelm").</summary>
    Acronym,
}
