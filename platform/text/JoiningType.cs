namespace Platform.Text;

/// <summary>How a letter joins its neighbours in cursive scripts (Joining_Type).</summary>
internal enum JoiningType : byte
{
    /// <summary>Non-joining.</summary>
    U,
    /// <summary>Joins the letter before it (in logical order) only.</summary>
    R,
    /// <summary>Joins the letter after it only.</summary>
    L,
    /// <summary>Joins on both sides.</summary>
    D,
    /// <summary>Causes joining on both sides without changing shape (tatweel, zero width joiner).</summary>
    C,
    /// <summary>Transparent: marks that letters join across.</summary>
    T,
}
