/*
 * Writes the current level plus one, formatted for the user's culture, into the Label's parameter
 * or, without a Label, into a plain Text, falling back to level 1 without a CarTypeController.
 */
using System.Globalization;
using Game.Vehicles;
using Platform.Core;
using Platform.UI;
using Sdk.Core.Localization;

namespace Game.Meta;

/// <summary>Shows the race level number, counted from 1.</summary>
public sealed class MatchRacerLevelTitle : Component
{
    protected override void Start()
    {
        var n = ((CarTypeController.Instance?.CurrentLevel ?? 0) + 1).ToString("N0", CultureInfo.CurrentCulture);
        if (GetComponent<Label>() is { } label) label.SetParameter(0, n);
        else if (GetComponent<Text>() is { } text) text.Value = "LEVEL: " + n;
    }
}
