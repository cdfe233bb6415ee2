using System;
using System.Collections.Generic;
using MetroCab.Engine;

namespace MetroCab.Benchmarks;

/// <summary>The measured cases: each makes its scene; the step defaults to one 1/60 s frame.</summary>
public static class Cases
{
    sealed class Spinner : Behaviour
    {
        float _angle;
        protected internal override void Update()
        {
            _angle += Time.deltaTime * 30f;
            transform.localRotation = Quat.Euler(0, _angle, 0);
        }

        protected internal override void FixedUpdate() { _angle += 0.001f; }
    }

    public static IEnumerable<(string, Action, Action?)> All()
    {
        yield return ("empty scene", () => { }, null);
        yield return ("1000 behaviours (update + fixed update)", () =>
        {
            for (int i = 0; i < 1000; i++) new GameObject("b" + i).AddComponent<Spinner>();
        }, null);
    }
}
