namespace Sulvaret.Model;

/// <summary>
/// The base of player profiles: the avatar, the name and the gender as plain values. The CPU
/// opponent's profile uses them as they are; the human profile has its own synchronised accessors.
/// </summary>
public class Profile
{
    string avatar = "";
    string name = "";
    string genderValue = "";

    public virtual string Avatar { get => avatar; set => avatar = value; }
    public virtual string Name { get => name; set => name = value; }
    public virtual string gender { get => genderValue; set => genderValue = value; }
}
