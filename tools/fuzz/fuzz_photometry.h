// Shared by the fuzz targets of the photometric readers: whatever a reader accepts is turned
// into look-up tables, probed at angles all around the sphere on both the measured and the
// evenly spaced tables, and lights a small grid through the same row code as calculateLight,
// with the vector path and without it, and is asked for its intensity toward points all
// around it (the look-up of intensitiesTowardPoints). Sanitizers catch out-of-bounds access, overflow and
// undefined behaviour; the checks catch intensities that are negative or not finite.
#pragma once

#include <cmath>
#include <cstdint>
#include <cstdlib>
#include <string>
#include <vector>

#include "engine.h"
#include "ies.h"
#include "photometry.h"
#include "toward.h"

namespace {

inline void require(bool condition) {
    if (!condition) std::abort();
}

inline void probe(const calc::Photometry& p) {
    for (float a = -10.f; a <= 370.f; a += 7.3f)
        for (float g = -95.f; g <= 185.f; g += 4.1f) {
            float c = std::fmod(std::fabs(a), 360.f);
            float v = p.typeB ? p.intensityB(a - 180.f, g - 90.f) : p.intensityC(c, g);
            require(std::isfinite(v) && v >= 0.f);
            if (p.even.ok) {
                float e = p.typeB ? p.evenB(a - 180.f, g - 90.f) : p.evenC(c, g);
                require(std::isfinite(e) && e >= 0.f);
            }
        }
}

inline void lightGrid(const calc::Photometry& p, const uint8_t* data, std::size_t size) {
    calc::Grid grid;
    grid.nx = 21;
    grid.ny = 13;
    grid.step = 1.5f;
    grid.x0 = -15.f;
    grid.z0 = 9.f;
    // Pose taken from the input's first bytes, so the corpus also varies the orientation.
    auto byte = [&](std::size_t i) { return size > i ? static_cast<float>(data[i]) : 0.f; };
    calc::PreparedLight l;
    l.photometry = &p;
    l.x = byte(0) / 16.f - 8.f;
    l.z = byte(1) / 16.f - 8.f;
    l.h = 0.5f + byte(2) / 8.f;
    l.scale = static_cast<float>(p.tiltFactor(byte(3) * 1.5f - 190.f));
    require(std::isfinite(l.scale) && l.scale >= 0.f);
    l.frame = calc::luminaireFrame(byte(4) * 1.5f - 190.f, byte(3) * 1.5f - 190.f, byte(5) * 1.5f - 190.f);
    calc::cullBox(l, grid);
    std::vector<calc::PreparedLight> lights{l};
    // The widest inner loop the processor has, then the scalar one.
    for (calc::VectorIsa isa : {calc::activeVectorIsa(), calc::VectorIsa::None}) {
        std::vector<float> out(static_cast<std::size_t>(grid.nx) * grid.ny + 8, -1.f);
        calc::computeGrid(lights, grid, out.data(), 1, isa);
        for (std::size_t i = 0; i < static_cast<std::size_t>(grid.nx) * grid.ny; ++i)
            require(std::isfinite(out[i]) && out[i] >= 0.f);
        for (std::size_t i = static_cast<std::size_t>(grid.nx) * grid.ny; i < out.size(); ++i) require(out[i] == -1.f);
    }
    // Directions all around the light centre, the zero direction among them.
    for (float x = -20.f; x <= 20.f; x += 5.f)
        for (float y = -20.f; y <= 20.f; y += 5.f)
            for (float z = -20.f; z <= 20.f; z += 5.f) {
                float v = calc::intensityToward(l, x, y, z);
                require(std::isfinite(v) && v >= 0.f);
            }
}

}  // namespace

namespace {

// Checks what a reader gave back: a refusal has a reason, an accepted table is consistent and
// everything built from it stays finite and within its buffers.
inline void consume(bool accepted, calc::IesData& ies, std::string& error, const uint8_t* data, std::size_t size) {
    if (!accepted) {
        require(!error.empty());
        return;
    }
    require(ies.candela.size() == static_cast<std::size_t>(ies.verticalCount) * ies.horizontalCount);
    require(ies.horizontalAngles.size() == static_cast<std::size_t>(ies.horizontalCount));
    require(ies.verticalAngles.size() == static_cast<std::size_t>(ies.verticalCount));
    calc::Photometry p;
    if (!p.build(ies, error)) {
        require(!error.empty());
        return;
    }
    require(std::isfinite(p.maxCandela) && p.cutoffDeg >= 0.f && p.cutoffDeg <= 180.f);
    (void)p.describe();
    probe(p);
    lightGrid(p, data, size);
}

}  // namespace
