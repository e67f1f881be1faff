using System.Collections;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Scheduling;

namespace OutOfSight.Game.Menus;

/// <summary>The credits pop-up of the menu: the contact links (sending no analytics event) and a close button.</summary>
public class CreditsPopUp : GameBehaviour
{
    public const float CloseDelay = 0.2f;
    /// <summary>Raised once the pop-up has hidden itself (whoever opened it takes the focus back).</summary>
    public Platform.Ui.UiEvent onClosed = new();

    public void CloseCredits() => StartCoroutine(SetObjectOff());

    private IEnumerator SetObjectOff()
    {
        yield return new WaitForSecondsRealtime(CloseDelay);
        gameObject.SetActive(false);
        onClosed.Invoke();
    }

    public void OpenPrivacyPolicyLink() => ContactLinks.Open(ContactLinks.PrivacyPolicy, logEvent: false);
    public void OpenFacebookFanPageLink() => ContactLinks.Open(ContactLinks.Facebook, logEvent: false);
    public void OpenInstagramPageLink() => ContactLinks.Open(ContactLinks.Instagram, logEvent: false);
    public void OpenTwitterPageLink() => ContactLinks.Open(ContactLinks.Twitter, logEvent: false);
    public void OpenMailToVeltmarkLink() => ContactLinks.Open(ContactLinks.Email, logEvent: false);
    public void OpenDiscordInviteLink() => ContactLinks.Open(ContactLinks.Discord, logEvent: false);
}
