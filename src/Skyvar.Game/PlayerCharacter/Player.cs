namespace Skyvar.Game.PlayerCharacter;

/// <summary>The hero's numbers. (Score entry points only, for now.)</summary>
public sealed class Player : Behaviour
{
    [Designer("当前分数")] public int score;

    public int Score => score;

    public void AddScore(int amount) => score = Math.Max(0, score + amount);
    public void AddComboScore(int amount) => AddScore(amount);
}
