namespace Sulvaret.Model;

/// <summary>The CPU opponent's profile: never stored or sent.</summary>
public class ProfileBot : Profile
{
    public int id;
    public int position;

    public static ProfileBot GetDummy() => new();
}
