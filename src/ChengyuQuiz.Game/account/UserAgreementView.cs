namespace ChengyuQuiz.Game;

/// <summary>The panel with the user agreement's text.</summary>
public sealed class UserAgreementView : AgreementView;
