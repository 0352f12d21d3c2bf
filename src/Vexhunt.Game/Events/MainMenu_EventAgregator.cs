/*
 * Groups the sign-in events, and decides which of them mask part of their payload in the log. Init
 * builds a registrator for each event and must come before any use; Dispose drops the registered
 * actions but leaves the registrators in place. Masking affects only the logged text: the actions
 * receive the payload unchanged.
 */
using Vexhunt.Game.Diagnostics;

namespace Vexhunt.Game.Events;

/// <summary>Events of the sign-in screens; the credential payloads show their secret as three asterisks.</summary>
public sealed class MainMenu_EventAgregator
{
    private Logger? _logger;

    public EventRegistrator ShowSignInWindow = null!;

    public EventRegistrator ShowSignUpWindow = null!;

    public EventRegistrator WaitSignInWindow = null!;

    public EventRegistrator WaitSignUpWindow = null!;

    public EventRegistrator WaitSignInWithJWTWindow = null!;

    public EventRegistrator SignInWithJWTEvent = null!;

    public EventRegistrator ButtonSignInEvent = null!;

    public EventRegistrator ButtonSignUpEvent = null!;

    /// <summary>Creates the events anew, so a re-initialised set starts with no actions.</summary>
    public void Init(Logger logger)
    {
        _logger = logger;
        ShowSignInWindow = new EventRegistrator(_logger, nameof(ShowSignInWindow));
        ShowSignUpWindow = new EventRegistrator(_logger, nameof(ShowSignUpWindow));
        WaitSignInWindow = new EventRegistrator(_logger, nameof(WaitSignInWindow));
        WaitSignUpWindow = new EventRegistrator(_logger, nameof(WaitSignUpWindow));
        WaitSignInWithJWTWindow = new EventRegistrator(_logger, nameof(WaitSignInWithJWTWindow));
        // The index counts from zero, so a payload ("ann", "pw") is logged as (ann, ***). It must
        // follow the tuple's order: if the secret moves to another position, it is logged as text
        // and the wrong element is hidden. A non-null payload that is not a tuple is masked whole.
        SignInWithJWTEvent = new EventRegistrator(_logger, nameof(SignInWithJWTEvent), credentialElement: 1);
        ButtonSignInEvent = new EventRegistrator(_logger, nameof(ButtonSignInEvent), credentialElement: 1);
        ButtonSignUpEvent = new EventRegistrator(_logger, nameof(ButtonSignUpEvent), credentialElement: 1);
    }

    public void Dispose()
    {
        ShowSignInWindow?.UnRegisterAll();
        ShowSignUpWindow?.UnRegisterAll();
        WaitSignInWindow?.UnRegisterAll();
        WaitSignUpWindow?.UnRegisterAll();
        WaitSignInWithJWTWindow?.UnRegisterAll();
        SignInWithJWTEvent?.UnRegisterAll();
        ButtonSignInEvent?.UnRegisterAll();
        ButtonSignUpEvent?.UnRegisterAll();
    }
}
