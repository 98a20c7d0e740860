/*
 * Checks how face ids are bound to a fixed set of puzzle characters over successive frames. Rig
 * builds a headless host, the manager and its characters; Frame plays one frame of input against
 * the manager; the tests then read the bindings back from characterDictionary and from the
 * characters' Face. Bindings carry over between Frame calls, so the order of frames within a test
 * matters: a face has to be held before its loss or return can be checked.
 */
using Norv.Puzzle;
using PlaySurface.Engine;
using PlaySurface.Engine.Hosting;
using PlaySurface.Engine.Rendering;
using PlaySurface.Engine.Ui;
using PlaySurface.Game.Tests.FaceTrack;

namespace PlaySurface.Game.Tests.Puzzle;

public class FaceAssignmentTests
{
    /// <summary>
    /// The caller owns the returned host and has to dispose it. The number of characters caps how
    /// many faces can be shown at once.
    /// </summary>
    private static (HeadlessHost host, JigsawCharacterManager manager) Rig(int characters = 4)
    {
        var host = HeadlessHost.Create(new SceneDescription[] { new DelegateScene("Test", () => { }) }, seed: 9);
        host.LoadScene(0);
        // Deliberately not the 120 by 140 of Face(), so the size check can tell a face fitted to
        // the mask from one passed through unchanged.
        var mask = Texture2D.Solid(40, 50, Color.white);
        var list = new JigsawCharacter[characters];
        for (int i = 0; i < characters; i++)
        {
            var go = new GameObject("Face " + i, new RectTransform());
            go.AddComponent<Image>(img =>
            {
                // One material per character, since a property set on a shared one would reach all
                // of them.
                img.material = new Material(Shader.Find("UI/Default")!);
                img.material.SetTexture(JigsawCharacter.MaskProperty, mask);
                img.enabled = false;
            });
            list[i] = new JigsawCharacter { maskGO = go };
        }
        var manager = new GameObject("Manager").AddComponent<JigsawCharacterManager>(m => m.characters = list);
        return (host, manager);
    }

    private static Texture2D Face() => Texture2D.Solid(120, 140, Color.red);

    /// <summary>One frame of face mapping as the flow runs it: tracked faces, then placeholders, then the sweep.</summary>
    private static void Frame(HeadlessHost host, JigsawCharacterManager m, params (int id, bool tracked, Texture2D tex)[] slots)
    {
        host.Step();
        // Read once after the step, so the faces assigned in this frame and the closing sweep
        // carry the same time; a face not assigned in this frame has an older one.
        float t = Time.realtimeSinceStartup;
        foreach (var s in slots) if (s.id > 0 && s.tracked) m.AssignFaceToCharacter(s.id, s.tex, t);
        // Placeholders are passed by slot index, not by id, so the -1 ids in the tests never reach
        // the manager.
        for (int i = 0; i < slots.Length; i++) if (!slots[i].tracked) m.AssignPlaceholderFootageToUntrackedCharacters(slots[i].tex, i);
        m.RemovedUntrackedFaces(t);
    }

    [Fact]
    public void A_tracked_face_keeps_its_character_a_lost_one_frees_it_and_a_face_found_again_is_placed_anew()
    {
        var (host, m) = Rig();
        using var _ = host;
        var a = Face(); var b = Face();
        Frame(host, m, (5, true, a), (6, true, b));
        var ofA = m.characterDictionary[5];
        var ofB = m.characterDictionary[6];
        Assert.NotSame(ofA, ofB);
        Assert.True(ofA.isRealFace);
        // The face is shown at the mask's size.
        Assert.Equal((40, 50), (ofA.Face!.width, ofA.Face.height));
        for (int i = 0; i < 20; i++) Frame(host, m, (5, true, a), (6, true, b));
        Assert.Same(ofA, m.characterDictionary[5]);
        Assert.Same(ofB, m.characterDictionary[6]);

        // Face 6 is lost: in that very frame its character loses the face and is free again.
        Frame(host, m, (5, true, a));
        Assert.False(m.characterDictionary.ContainsKey(6));
        Assert.Null(ofB.Face);
        Assert.Same(ofA, m.characterDictionary[5]);
        Frame(host, m, (5, true, a), (6, true, b));
        Assert.True(m.characterDictionary.ContainsKey(6));
    }

    [Fact]
    public void Placeholder_footage_fills_the_free_characters_stays_put_and_never_takes_a_tracked_face_away()
    {
        var (host, m) = Rig(characters: 5);
        using var _ = host;
        var face = Face();
        var slots = new[] { (7, true, face), (-1, false, Face()), (-1, false, Face()), (-1, false, Face()) };
        Frame(host, m, slots);
        // A copy, because the manager goes on changing its own dictionary in the frames below.
        var first = m.characterDictionary.ToDictionary(kv => kv.Key, kv => kv.Value);
        Assert.Equal(4, first.Count);
        Assert.Equal(3, first.Values.Count(c => !c.isRealFace));
        for (int i = 0; i < 10; i++)
        {
            Frame(host, m, slots);
            // The same characters show the same footage from frame to frame, and they keep showing it.
            Assert.Equal(first, m.characterDictionary);
            Assert.All(first.Values, c => Assert.NotNull(c.Face));
        }
        // Five characters less one tracked face and three placeholders leave one without a face.
        Assert.Single(m.characters, c => c.Face is null);
        Assert.Same(first[7], m.characterDictionary[7]);
    }

    [Fact]
    public void More_faces_than_characters_fill_every_character_and_the_rest_wait()
    {
        var (host, m) = Rig(characters: 2);
        using var _ = host;
        // Four ids compete for two characters; which two win is left open.
        Frame(host, m, (1, true, Face()), (2, true, Face()), (3, true, Face()), (4, true, Face()));
        Assert.Equal(2, m.characterDictionary.Count);
        Assert.All(m.characters, c => Assert.NotNull(c.Face));
        Assert.Null(m.FindNextAvailableCharacter());
    }
}
