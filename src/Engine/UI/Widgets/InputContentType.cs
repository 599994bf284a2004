namespace Zumvo.Engine;

/// <summary>What an <see cref="InputField"/> accepts as it is typed (and when its text is set).</summary>
public enum InputContentType
{
    /// <summary>Any text.</summary>
    Standard,

    /// <summary>Digits with an optional leading minus.</summary>
    IntegerNumber,

    /// <summary>Digits with an optional leading minus and one decimal point.</summary>
    DecimalNumber,

    /// <summary>ASCII letters and digits.</summary>
    Alphanumeric,

    /// <summary>Letters, single spaces and one apostrophe; each word starts upper case, the rest is lower case.</summary>
    Name,

    /// <summary>The characters of an e-mail address: letters, digits, one '@', no two dots in a row.</summary>
    EmailAddress,

    /// <summary>Any text, shown as one mask character per text element.</summary>
    Password,
}
