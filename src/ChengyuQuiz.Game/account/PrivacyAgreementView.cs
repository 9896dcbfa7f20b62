namespace ChengyuQuiz.Game;

/// <summary>The panel with the privacy agreement's text.</summary>
public sealed class PrivacyAgreementView : AgreementView;
