using Platform.Standins;
using Sdk.Core;
using Sdk.Core.Consent;

namespace WindowCheck.Checks;

/// <summary>
/// A first start of the default title: the privacy popup shows over the main screen with its text, its two links
/// and its accept button; a click on accept through the window closes it and the acceptance is stored. Pictures:
/// privacy.png (the popup), privacy-accepted.png (the main screen after it).
/// </summary>
public sealed class PrivacyPopupCheck : IWindowCheck
{
    public string Name => "privacy";

    public int Run(string outputDir)
    {
        string popup = Path.Combine(outputDir, "privacy.png"), accepted = Path.Combine(outputDir, "privacy-accepted.png");
        using var game = GameWindow.Start();
        if (!game.RunUntil(() => PrivacyPopupStandin.IsShowing, 600))
        {
            Console.Error.WriteLine("window check: the privacy popup did not show on a first start");
            return 1;
        }
        game.Shoot(popup, 30);
        game.Click(PrivacyPopupStandin.ObjectName + "/Panel/Accept");
        var consent = Core.GetService<IConsentService>();
        if (!game.RunUntil(() => !PrivacyPopupStandin.IsShowing && consent?.GetConsentStatus(ConsentType.PrivacyPolicy) == ConsentStatus.Granted, 60))
        {
            Console.Error.WriteLine("window check: a click on accept did not close the popup and grant the privacy policy");
            return 1;
        }
        game.Shoot(accepted, 30);
        Console.WriteLine("window check: the privacy popup showed and a click on accept granted the privacy policy");
        return Pictures.Judge(popup, accepted) ? 0 : 1;
    }
}
