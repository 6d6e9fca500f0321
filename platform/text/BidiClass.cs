namespace Platform.Text;

/// <summary>The bidirectional character types (Bidi_Class) of the Unicode bidirectional algorithm.</summary>
public enum BidiClass : byte
{
    /// <summary>Left-to-right letters.</summary>
    L,
    /// <summary>Right-to-left letters (Hebrew and others).</summary>
    R,
    /// <summary>Arabic letters.</summary>
    AL,
    /// <summary>European digits.</summary>
    EN,
    /// <summary>European number separators (plus, minus).</summary>
    ES,
    /// <summary>European number terminators (currency, percent).</summary>
    ET,
    /// <summary>Arabic digits.</summary>
    AN,
    /// <summary>Common number separators (comma, full stop, colon).</summary>
    CS,
    /// <summary>Non-spacing marks.</summary>
    NSM,
    /// <summary>Boundary neutrals (controls, joiners).</summary>
    BN,
    /// <summary>Paragraph separators.</summary>
    B,
    /// <summary>Segment separators (tab).</summary>
    S,
    /// <summary>White space.</summary>
    WS,
    /// <summary>Other neutrals.</summary>
    ON,
    LRE,
    LRO,
    RLE,
    RLO,
    PDF,
    LRI,
    RLI,
    FSI,
    PDI,
}

