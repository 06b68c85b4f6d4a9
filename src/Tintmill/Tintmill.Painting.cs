/*
 * Gives the engine a pointer-up method whose empty body changes nothing.
 */
namespace Tintmill;

public partial class Tintmill
{
    public void DrawOnPointerUp()
    {
    }
}
