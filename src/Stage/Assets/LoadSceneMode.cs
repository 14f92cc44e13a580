/*
 * Names the two scene-load modes; a default, zero value means Single.
 */
namespace Stage;

public enum LoadSceneMode
{
    Single = 0,
    Additive = 1,
}
