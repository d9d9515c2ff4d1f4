namespace Sulvaret.Model;

/// <summary>A player's gender; stored by name in the profile.</summary>
public enum Gender
{
    Male = 0,
    Female = 1,
}
