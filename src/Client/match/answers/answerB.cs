using Client.Core;

namespace Client.Match;

/// <summary>The relay of the match scene's buttons: the four answers and the eight categories.</summary>
public sealed class answerB : PlayerRelay
{
    public void AnswersB(int n) => player?.AnswersB(n, true);

    public void Bquesp(int n) => player?.Bquesp(n);
}
