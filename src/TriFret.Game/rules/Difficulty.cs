namespace TriFret.Game.Rules;

#pragma warning disable CS8981 // the lower-case names are the stored "difficult" values
/// <summary>
/// The four difficulties as the rules of play and the charter know them. The gameplay controller's
/// own <c>GameplayManager.dificulties</c> has the same names and values (a cast converts); this one
/// lives here so that the charter and the checker need not name the gameplay scene.
/// </summary>
public enum Difficulty
{
    easy = 0,
    medium = 1,
    hard = 2,
    extreme = 3,
}
#pragma warning restore CS8981
