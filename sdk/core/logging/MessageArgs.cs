using System.Globalization;

namespace Sdk.Core.Logging;

/// <summary>A format with its arguments, formatted only when some output takes the message.</summary>
public readonly struct MessageArgs
{
    public const short ListCount = 32767;

    public readonly string format;
    public readonly object? arg1, arg2, arg3;
    public readonly short argsCount;
    public readonly object?[]? parameters;

    public MessageArgs(string format) : this(format, null, null, null, 0, null) { }
    public MessageArgs(string format, object? a1) : this(format, a1, null, null, 1, null) { }
    public MessageArgs(string format, object? a1, object? a2) : this(format, a1, a2, null, 2, null) { }
    public MessageArgs(string format, object? a1, object? a2, object? a3) : this(format, a1, a2, a3, 3, null) { }
    public MessageArgs(string format, object?[]? list) : this(format, null, null, null, ListCount, list) { }

    private MessageArgs(string format, object? a1, object? a2, object? a3, short count, object?[]? list)
    {
        this.format = format ?? "";
        arg1 = a1;
        arg2 = a2;
        arg3 = a3;
        argsCount = count;
        parameters = list;
    }

    public string GetMessage()
    {
        try
        {
            return argsCount switch
            {
                1 => string.Format(CultureInfo.InvariantCulture, format, arg1),
                2 => string.Format(CultureInfo.InvariantCulture, format, arg1, arg2),
                3 => string.Format(CultureInfo.InvariantCulture, format, arg1, arg2, arg3),
                ListCount => string.Format(CultureInfo.InvariantCulture, format, parameters ?? Array.Empty<object?>()),
                _ => format,
            };
        }
        catch (FormatException)
        {
            return format; // a bad format from outside must not break logging
        }
    }
}
