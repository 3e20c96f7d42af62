#version 330
in vec3 vToCamera;
in vec3 vNormal;
in vec2 vUV;
in vec4 vColor;
in float vFog;
flat in vec2 vSpecular;

uniform sampler2D _MainTex;
uniform vec3 _LightDir; // unit length (the renderer normalises it)
uniform vec3 _LightColor;
uniform vec3 _AmbientLight;
uniform vec3 _FogColor;

out vec4 finalColor;

// PERF: under a software rasteriser every instruction here runs for each pixel: no branches, what is the same for
// the whole draw is worked out per vertex
void main()
{
    vec4 albedo = texture(_MainTex, vUV) * vColor;
    vec3 n = normalize(gl_FrontFacing ? vNormal : -vNormal);
    vec3 l = -_LightDir;
    vec3 v = normalize(vToCamera);
    vec3 h = normalize(l + v);

    // wrapped diffuse keeps the shadow side readable; hemisphere ambient lifts faces that look at the sky
    float ndl = dot(n, l);
    float diffuse = clamp(ndl * (1.0 / 1.2) + (0.2 / 1.2), 0.0, 1.0);
    vec3 ambient = _AmbientLight * (0.95 + 0.3 * n.y);
    float specular = ndl >= 0.0 ? exp2(log2(max(dot(n, h), 0.0)) * vSpecular.x) * vSpecular.y : 0.0;
    float rim = 1.0 - max(dot(n, v), 0.0);
    rim = rim * rim * rim * 0.18;

    vec3 lit = albedo.rgb * (ambient + _LightColor * diffuse) + _LightColor * specular + ambient * rim;
    finalColor = vec4(mix(_FogColor, lit, vFog), albedo.a);
}
