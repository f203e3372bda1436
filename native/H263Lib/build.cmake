# Configures and builds the library, one build at a time per build directory, so that several
# projects of one .NET build (or two builds) may ask for it together.
# cmake -DSOURCE_DIR=<this directory> -DBINARY_DIR=<build directory> -P build.cmake
file(MAKE_DIRECTORY "${BINARY_DIR}")
file(LOCK "${BINARY_DIR}/build.lock" GUARD PROCESS TIMEOUT 900 RESULT_VARIABLE locked)
if(NOT locked STREQUAL "0")
  message(FATAL_ERROR "H263Lib: cannot lock ${BINARY_DIR}: ${locked}")
endif()
execute_process(COMMAND "${CMAKE_COMMAND}" -S "${SOURCE_DIR}" -B "${BINARY_DIR}" -DCMAKE_BUILD_TYPE=Release
  RESULT_VARIABLE configured)
if(NOT configured EQUAL 0)
  message(FATAL_ERROR "H263Lib: CMake could not configure the library; it needs a C compiler, pkg-config "
    "and the development files of libavcodec, libswscale and libavutil (see scripts/test.sh).")
endif()
execute_process(COMMAND "${CMAKE_COMMAND}" --build "${BINARY_DIR}" --parallel RESULT_VARIABLE built)
if(NOT built EQUAL 0)
  message(FATAL_ERROR "H263Lib: the build failed")
endif()
