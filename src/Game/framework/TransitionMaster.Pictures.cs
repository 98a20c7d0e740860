/*
 * Answers true for any scene index and raises no event.
 */
namespace Norv;

public partial class TransitionMaster
{
    private partial bool RaiseTargetPictures(int sceneIndex) => true;
}
