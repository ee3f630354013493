using Prospector.Platform;

namespace Prospector.Game;

/// <summary>
/// A trigger volume that shows the green indicator when it meets a nugget (layer "Gold") and the red one when it
/// meets anything else. A found nugget shows its rotating marker and is found only once.
/// </summary>
public sealed class Gold_Detector : Component
{
    public SceneObject? red;
    public SceneObject? green;
    public bool hasFound;

    protected override void OnTriggerEnter(Collider other)
    {
        SceneObject found = other.SceneObject;
        if (found.Layer != Engine.Layers.NameToLayer("Gold"))
        {
            red?.SetActive(true);
            green?.SetActive(false);
            return;
        }

        green?.SetActive(true);
        red?.SetActive(false);
        RotatingMarker? marker = found.GetComponentInChildren<RotatingMarker>();
        MeshRenderer? markerMesh = marker?.GetComponent<MeshRenderer>();
        if (markerMesh != null)
            markerMesh.Enabled = true;
        SphereCollider? sphere = found.GetComponent<SphereCollider>();
        if (sphere != null)
            sphere.Enabled = false;
        hasFound = true;
    }
}
